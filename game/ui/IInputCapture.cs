using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// A dialog that, for a while, wants raw keys rather than actions: waiting for a key to bind, or
/// taking typed text. While it captures, it is handed every key, character and pad button first.
/// </summary>
public interface IInputCapture
{
    bool IsCapturing { get; }

    /// <summary>True when the key was taken.</summary>
    bool TakeKey(Key key);

    bool TakeText(char c);

    bool TakePadButton(PadButton button);
}
