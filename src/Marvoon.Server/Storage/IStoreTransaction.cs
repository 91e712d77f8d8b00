namespace Marvoon.Server.Storage;

/// <summary>The typed reads and writes of the server, all inside the transaction that created them.</summary>
public interface IStoreTransaction
{
    DateTimeOffset Now { get; }

    Task<Account?> FindAccountByInstallKeyAsync(string installKeyHash);

    Task<Account?> FindAccountByPlatformIdAsync(int platformId);

    Task<Account?> FindAccountAsync(long accountId);

    /// <summary>Creates an account; false when the platform id or the install key is already taken.</summary>
    Task<Account?> TryCreateAccountAsync(int platformId, string installKeyHash, string name);

    Task SetBindAsync(long accountId, string sessionId, string clientId);

    /// <summary>Stores a login token (its hash) and revokes the account's older ones.</summary>
    Task ReplaceTokenAsync(long accountId, string tokenHash);

    /// <summary>The account of a live token, or null for an unknown, revoked or expired one.</summary>
    Task<long?> FindTokenAccountAsync(string tokenHash, DateTimeOffset notBefore);

    /// <summary>Marks a one-time code used; false when it was used before.</summary>
    Task<bool> TryUseAuthorCodeAsync(string nonce, DateTimeOffset expiresAt);

    Task<ProfileRow> GetProfileAsync(long accountId);

    Task SaveProfileRecordAsync(long accountId, string record, int currentLevel);

    Task RecordLevelWonAsync(long accountId, int level);

    Task SaveDeviceAsync(long accountId, string uuid, string googleId, string deviceId);

    /// <summary>The wallet, locked for this transaction where the engine can lock a row.</summary>
    Task<Wallet> LockWalletAsync(long accountId);

    Task<Wallet> GetWalletAsync(long accountId);

    /// <summary>Adds one ledger row and moves the wallet's balance (and count) with it.</summary>
    Task AddLedgerRowAsync(long accountId, long changeCents, string kind, int level, bool countsAsOpened);

    /// <summary>Records that the red paper of <paramref name="level"/> was paid; false when it was paid before.</summary>
    Task<bool> TryRecordRedPaperAsync(long accountId, int level, long amountCents, string path);

    Task<int> CountRedPapersSinceAsync(long accountId, DateTimeOffset since);

    /// <summary>The highest level whose red paper was paid, 0 when none was.</summary>
    Task<int> GetLastPaidRedPaperLevelAsync(long accountId);

    Task<IReadOnlyList<Withdrawal>> GetWithdrawalsAsync(long accountId);

    Task<long> AddWithdrawalAsync(long accountId, long amountCents, string accountType, string email);

    Task<IReadOnlyList<LedgerRow>> GetLedgerAsync(long accountId);

    Task AddAdCountAsync(long accountId, string day, string type);

    Task<int> GetAdCountAsync(long accountId, string day, string type);

    Task AddAdInfoAsync(long accountId, string provider, string slotId, string adType, string price);
}
