namespace Marvoon.Game.platform;

/// <summary>A component that takes text messages the native side sends to its object by method name.</summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles the message when this component has the named method; false otherwise.</summary>
    bool OnNativeMessage(string methodName, string message);
}
