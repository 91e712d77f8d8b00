namespace Marvoon.Game.ads;

/// <summary>Where the mediation SDK's own start-up stands.</summary>
public enum VendraInitState
{
    None = 0,
    Initing = 1,
    Init_success = 2,
    Init_fail = 3,
}
