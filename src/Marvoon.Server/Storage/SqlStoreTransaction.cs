/*
 * Turns each storage call into one or two SQL statements on the connection it was given, with
 * every value passed as a parameter. The public methods go through ExecuteAsync, ScalarAsync,
 * SingleAsync or ListAsync, which all obtain a command from Command and hand it back to Done, even
 * after a failure. It neither commits nor rolls back; whoever created it does that. Without a
 * CommandCache each command is created and disposed per call, and with one it is kept for reuse.
 * Methods with two statements rely on their order and on a surrounding transaction to be kept or
 * lost together.
 */
using System.Data.Common;
using System.Globalization;

namespace Marvoon.Server.Storage;

/// <summary>The typed operations of <see cref="IStoreTransaction"/> as parameterised SQL on one connection and transaction.</summary>
internal sealed class SqlStoreTransaction(SqlDialect dialect, DbConnection connection, DbTransaction? tx, DateTimeOffset now, CancellationToken ct,
    CommandCache? commands = null)
    : IStoreTransaction
{
    /// <summary>
    /// The order matters: ReadAccount picks these columns by position, so a change here needs the
    /// same change there.
    /// </summary>
    private const string AccountColumns = "id, platform_id, name, location_name, absn, is_create_pending";

    /// <summary>
    /// Fixed when the object is created, so all rows written by one unit of work carry the same
    /// time, however long it runs.
    /// </summary>
    public DateTimeOffset Now { get; } = now;

    private long NowMs => Now.ToUnixTimeMilliseconds();

    public Task<Account?> FindAccountByInstallKeyAsync(string installKeyHash) =>
        SingleAsync($"SELECT {AccountColumns} FROM accounts WHERE install_key_hash = @k", ReadAccount, ("k", installKeyHash));

    public Task<Account?> FindAccountByPlatformIdAsync(int platformId) =>
        SingleAsync($"SELECT {AccountColumns} FROM accounts WHERE platform_id = @p", ReadAccount, ("p", (long)platformId));

    public Task<Account?> FindAccountAsync(long accountId) =>
        SingleAsync($"SELECT {AccountColumns} FROM accounts WHERE id = @id", ReadAccount, ("id", accountId));

    public async Task<Account?> TryCreateAccountAsync(int platformId, string installKeyHash, string name)
    {
        // ON CONFLICT names no column, so a clash on either the platform id or the install key
        // inserts nothing. RETURNING then yields no row, which ScalarAsync reports as null.
        var id = await ScalarAsync(
            "INSERT INTO accounts (platform_id, install_key_hash, name, created_at) VALUES (@p, @k, @n, @t) ON CONFLICT DO NOTHING RETURNING id",
            ("p", (long)platformId), ("k", installKeyHash), ("n", name), ("t", NowMs));
        if (id is null) return null;
        // The wallet row is created along with the account because AddLedgerRowAsync only updates
        // an existing wallet and would otherwise change nothing.
        await ExecuteAsync("INSERT INTO wallets (account_id) VALUES (@id)", ("id", id.Value));
        return new Account(id.Value, platformId, name, "", "", true);
    }

    /// <summary>
    /// The first bind also ends the pending state that a new account starts in; later binds just
    /// replace the session, client and time.
    /// </summary>
    public Task SetBindAsync(long accountId, string sessionId, string clientId) =>
        ExecuteAsync("UPDATE accounts SET session_id = @s, client_id = @c, is_create_pending = 0, last_bind_at = @t WHERE id = @id",
            ("s", sessionId), ("c", clientId), ("t", NowMs), ("id", accountId));

    public async Task ReplaceTokenAsync(long accountId, string tokenHash)
    {
        // Revoking comes first: the update covers every token of the account, so run after the
        // insert it would revoke the new one too.
        await ExecuteAsync("UPDATE login_tokens SET revoked = 1 WHERE account_id = @id", ("id", accountId));
        await ExecuteAsync("INSERT INTO login_tokens (token_hash, account_id, created_at) VALUES (@h, @id, @t)",
            ("h", tokenHash), ("id", accountId), ("t", NowMs));
    }

    /// <summary>
    /// The lifetime is the caller's choice: a token created exactly at notBefore still counts, one
    /// a millisecond older gives null.
    /// </summary>
    public Task<long?> FindTokenAccountAsync(string tokenHash, DateTimeOffset notBefore) =>
        ScalarAsync("SELECT account_id FROM login_tokens WHERE token_hash = @h AND revoked = 0 AND created_at >= @nb",
            ("h", tokenHash), ("nb", notBefore.ToUnixTimeMilliseconds()));

    public async Task<bool> TryUseAuthorCodeAsync(string nonce, DateTimeOffset expiresAt)
    {
        // Codes past their expiry can no longer be shown, so their marks are dropped as new ones come.
        await ExecuteAsync("DELETE FROM used_author_codes WHERE expires_at < @t", ("t", NowMs));
        // One affected row means the nonce was new; 0 means its mark was already there. The
        // primary key decides this, so no separate lookup is needed.
        var inserted = await ExecuteAsync("INSERT INTO used_author_codes (nonce, expires_at) VALUES (@n, @e) ON CONFLICT DO NOTHING",
            ("n", nonce), ("e", expiresAt.ToUnixTimeMilliseconds()));
        return inserted == 1;
    }

    /// <summary>
    /// An account without a profile row gets a null record and zeros, and no row is created by
    /// reading.
    /// </summary>
    public async Task<ProfileRow> GetProfileAsync(long accountId) =>
        await SingleAsync("SELECT record, last_won_level, piggy_coin FROM profiles WHERE account_id = @id",
            r => new ProfileRow(r.IsDBNull(0) ? null : r.GetString(0), Int(r, 1), Int(r, 2)), ("id", accountId))
        ?? new ProfileRow(null, 0, 0);

    /// <summary>
    /// On an existing row only the record, level and time are replaced, so the last won level and
    /// the piggy coins survive a synchronisation.
    /// </summary>
    public Task SaveProfileRecordAsync(long accountId, string record, int currentLevel) =>
        ExecuteAsync("""
            INSERT INTO profiles (account_id, record, current_level, updated_at) VALUES (@id, @r, @l, @t)
            ON CONFLICT (account_id) DO UPDATE SET record = excluded.record, current_level = excluded.current_level, updated_at = excluded.updated_at
            """, ("id", accountId), ("r", record), ("l", (long)currentLevel), ("t", NowMs));

    /// <summary>
    /// Keeps a history row for each report and the latest level in the profile. The profile takes
    /// the newest report, not the highest: winning 7 and then 3 leaves 3.
    /// </summary>
    public async Task RecordLevelWonAsync(long accountId, int level)
    {
        await ExecuteAsync("INSERT INTO levels_won (account_id, level, at) VALUES (@id, @l, @t)", ("id", accountId), ("l", (long)level), ("t", NowMs));
        await ExecuteAsync("""
            INSERT INTO profiles (account_id, last_won_level, updated_at) VALUES (@id, @l, @t)
            ON CONFLICT (account_id) DO UPDATE SET last_won_level = excluded.last_won_level, updated_at = excluded.updated_at
            """, ("id", accountId), ("l", (long)level), ("t", NowMs));
    }

    public Task SaveDeviceAsync(long accountId, string uuid, string googleId, string deviceId) =>
        ExecuteAsync("""
            INSERT INTO devices (account_id, uuid, google_id, device_id, updated_at) VALUES (@id, @u, @g, @d, @t)
            ON CONFLICT (account_id) DO UPDATE SET uuid = excluded.uuid, google_id = excluded.google_id, device_id = excluded.device_id, updated_at = excluded.updated_at
            """, ("id", accountId), ("u", uuid), ("g", googleId), ("d", deviceId), ("t", NowMs));

    /// <summary>
    /// ForUpdate is appended as the last part of the SELECT, so nothing may follow it in the SQL.
    /// The zero wallet returned for a missing row exists only in memory; nothing is inserted or
    /// locked.
    /// </summary>
    public async Task<Wallet> LockWalletAsync(long accountId) =>
        await SingleAsync("SELECT account_id, balance_cents, opened_count, is_end FROM wallets WHERE account_id = @id" + dialect.ForUpdate,
            ReadWallet, ("id", accountId)) ?? new Wallet(accountId, 0, 0, false);

    public async Task<Wallet> GetWalletAsync(long accountId) =>
        await SingleAsync("SELECT account_id, balance_cents, opened_count, is_end FROM wallets WHERE account_id = @id",
            ReadWallet, ("id", accountId)) ?? new Wallet(accountId, 0, 0, false);

    public async Task AddLedgerRowAsync(long accountId, long changeCents, string kind, int level, bool countsAsOpened)
    {
        // The change is added inside the database rather than computed from a balance read
        // earlier, and a negative change lowers it.
        await ExecuteAsync("UPDATE wallets SET balance_cents = balance_cents + @c, opened_count = opened_count + @o WHERE account_id = @id",
            ("c", changeCents), ("o", countsAsOpened ? 1L : 0L), ("id", accountId));
        // Reads the balance back from the wallet just updated, so the row shows the balance after
        // the change: 500 cents with a change of -200 stores -200 and 300. Swapping the two
        // statements would store 500.
        await ExecuteAsync("""
            INSERT INTO ledger (account_id, change_cents, balance_cents, kind, level, at)
            SELECT account_id, @c, balance_cents, @k, @l, @t FROM wallets WHERE account_id = @id
            """, ("c", changeCents), ("k", kind), ("l", (long)level), ("t", NowMs), ("id", accountId));
    }

    /// <summary>
    /// The key on account and level makes a repeat insert affect 0 rows, so a caller can pay only
    /// when this returns true.
    /// </summary>
    public async Task<bool> TryRecordRedPaperAsync(long accountId, int level, long amountCents, string path) =>
        await ExecuteAsync("INSERT INTO red_papers (account_id, level, amount_cents, path, at) VALUES (@id, @l, @a, @p, @t) ON CONFLICT DO NOTHING",
            ("id", accountId), ("l", (long)level), ("a", amountCents), ("p", path), ("t", NowMs)) == 1;

    public async Task<int> CountRedPapersSinceAsync(long accountId, DateTimeOffset since) =>
        (int)(await ScalarAsync("SELECT COUNT(*) FROM red_papers WHERE account_id = @id AND at >= @s",
            ("id", accountId), ("s", since.ToUnixTimeMilliseconds())) ?? 0);

    /// <summary>
    /// MAX over no rows is NULL, which arrives here as null and becomes 0.
    /// </summary>
    public async Task<int> GetLastPaidRedPaperLevelAsync(long accountId) =>
        (int)(await ScalarAsync("SELECT MAX(level) FROM red_papers WHERE account_id = @id", ("id", accountId)) ?? 0);

    public Task<IReadOnlyList<Withdrawal>> GetWithdrawalsAsync(long accountId) =>
        ListAsync("SELECT id, amount_cents, account_type, email, paid, created_at FROM withdrawals WHERE account_id = @id ORDER BY id",
            r => new Withdrawal(Long(r, 0), Long(r, 1), r.GetString(2), r.GetString(3), Long(r, 4) != 0,
                DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 5))), ("id", accountId));

    public async Task<long> AddWithdrawalAsync(long accountId, long amountCents, string accountType, string email) =>
        await ScalarAsync("INSERT INTO withdrawals (account_id, amount_cents, account_type, email, created_at) VALUES (@id, @a, @ty, @e, @t) RETURNING id",
            ("id", accountId), ("a", amountCents), ("ty", accountType), ("e", email), ("t", NowMs)) ?? 0;

    public Task<IReadOnlyList<LedgerRow>> GetLedgerAsync(long accountId) =>
        ListAsync("SELECT id, change_cents, balance_cents, kind, level, at FROM ledger WHERE account_id = @id ORDER BY id",
            r => new LedgerRow(Long(r, 0), Long(r, 1), Long(r, 2), r.GetString(3), Int(r, 4),
                DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 5))), ("id", accountId));

    /// <summary>
    /// The first call of a day inserts 1, the next makes it 2. The count is qualified with its
    /// table because the proposed row, excluded, has a column of the same name.
    /// </summary>
    public Task AddAdCountAsync(long accountId, string day, string type) =>
        ExecuteAsync("""
            INSERT INTO ad_counts (account_id, day, type, count) VALUES (@id, @d, @ty, 1)
            ON CONFLICT (account_id, day, type) DO UPDATE SET count = ad_counts.count + 1
            """, ("id", accountId), ("d", day), ("ty", type));

    public async Task<int> GetAdCountAsync(long accountId, string day, string type) =>
        (int)(await ScalarAsync("SELECT count FROM ad_counts WHERE account_id = @id AND day = @d AND type = @ty",
            ("id", accountId), ("d", day), ("ty", type)) ?? 0);

    public Task AddAdInfoAsync(long accountId, string provider, string slotId, string adType, string price) =>
        ExecuteAsync("INSERT INTO ad_infos (account_id, provider, slot_id, ad_type, price, at) VALUES (@id, @p, @s, @a, @pr, @t)",
            ("id", accountId), ("p", provider), ("s", slotId), ("a", adType), ("pr", price), ("t", NowMs));

    /// <summary>
    /// Names are given bare, while the SQL writes them with an @. MigrateAsync uses this helper as
    /// well.
    /// </summary>
    internal static void Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }

    private static Account ReadAccount(DbDataReader r) =>
        new(Long(r, 0), Int(r, 1), r.GetString(2), r.GetString(3), r.GetString(4), Long(r, 5) != 0);

    private static Wallet ReadWallet(DbDataReader r) => new(Long(r, 0), Long(r, 1), Int(r, 2), Long(r, 3) != 0);

    /// <summary>
    /// Converts whatever integer type the driver returns, so the row readers don't depend on one
    /// engine's choice of type.
    /// </summary>
    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    private static int Int(DbDataReader r, int i) => (int)Long(r, i);

    private DbCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        // A kept command may have last run in another transaction, so the current one is assigned
        // on every use.
        var command = commands?.Get(sql) ?? connection.CreateCommand();
        command.Transaction = tx;
        // Setting the text again would drop a kept command's compiled statement.
        if (command.CommandText != sql) command.CommandText = sql;
        foreach (var (name, value) in parameters) Add(command, name, value);
        return command;
    }

    /// <summary>Disposes a command, unless it is kept prepared for the next transaction of its connection.</summary>
    private ValueTask Done(DbCommand command)
    {
        if (commands is null) return command.DisposeAsync();
        // Command adds parameters without looking for old ones, so a kept command must go back
        // empty or its next use would carry duplicates.
        command.Parameters.Clear();
        return ValueTask.CompletedTask;
    }

    private async Task<int> ExecuteAsync(string sql, params (string, object)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            return await command.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            await Done(command);
        }
    }

    private async Task<long?> ScalarAsync(string sql, params (string, object)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            var value = await command.ExecuteScalarAsync(ct);
            // Null covers two cases: no row at all, as after a skipped insert, and a row holding
            // NULL, as from MAX over nothing.
            return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }
        finally
        {
            await Done(command);
        }
    }

    /// <summary>
    /// Maps the first row while the reader is open and ignores any others; no row gives null. The
    /// reader closes before the finally block hands the command back.
    /// </summary>
    private async Task<T?> SingleAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object)[] parameters) where T : class
    {
        var command = Command(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? read(reader) : null;
        }
        finally
        {
            await Done(command);
        }
    }

    /// <summary>
    /// Reads all rows into memory before returning, so the reader is closed and the connection is
    /// free for the next statement. No rows give an empty list, not null.
    /// </summary>
    private async Task<IReadOnlyList<T>> ListAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object)[] parameters)
    {
        var command = Command(sql, parameters);
        try
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            var list = new List<T>();
            while (await reader.ReadAsync(ct)) list.Add(read(reader));
            return list;
        }
        finally
        {
            await Done(command);
        }
    }
}
