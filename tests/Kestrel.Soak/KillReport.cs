namespace Kestrel.Soak;

/// <summary>What a kill run saw: kills, fresh data folders, finished messages found again after a restart, faults.</summary>
public sealed record KillReport(int Kills, int Rounds, int Kept, int Faults);
