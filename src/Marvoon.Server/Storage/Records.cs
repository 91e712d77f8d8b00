namespace Marvoon.Server.Storage;

/// <summary>A player account: the platform id the client calls itself by, and the game user id the server gives it.</summary>
public sealed record Account(long Id, int PlatformId, string Name, string LocationName, string Absn, bool IsCreatePending);

/// <summary>The red-paper wallet of an account: balance in integer cents and the count of red papers paid.</summary>
public sealed record Wallet(long AccountId, long BalanceCents, int OpenedCount, bool IsEnd);

/// <summary>One withdrawal request; <see cref="Paid"/> is false while it waits for the payout.</summary>
public sealed record Withdrawal(long Id, long AmountCents, string AccountType, string Email, bool Paid, DateTimeOffset CreatedAt);

/// <summary>One row of the cash ledger: a change of the balance and the balance after it.</summary>
public sealed record LedgerRow(long Id, long ChangeCents, long BalanceCents, string Kind, int Level, DateTimeOffset At);

/// <summary>The last profile record the player synchronised and the last level they reported won.</summary>
public sealed record ProfileRow(string? Record, int LastWonLevel, int PiggyCoin);
