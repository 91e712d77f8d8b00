namespace Marvoon.Engine.Application;

/// <summary>Starts the system browser on an address that has already been checked.</summary>
public interface IUrlLauncher
{
    void Launch(Uri address);
}
