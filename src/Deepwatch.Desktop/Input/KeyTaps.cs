using Raylib_cs;

namespace Deepwatch.Desktop.Input;

/// <summary>
/// Keys pressed since the last frame, from the window library's press queue, which its key callback
/// fills for every press. A tap whose press and release both fall between two frames leaves the held
/// state unchanged, so polling alone would lose it; here it still counts as pressed for one frame.
/// </summary>
internal sealed class KeyTaps
{
    private const int KeySlots = 512;
    private readonly bool[] _pressed = new bool[KeySlots];

    /// <summary>The first key of the frame's queue, or <see cref="KeyboardKey.Null"/>: what "press a key" takes.</summary>
    public KeyboardKey First { get; private set; }

    /// <summary>Takes the queue of the frame just polled; call once a frame, before any key is asked.</summary>
    public void Collect()
    {
        Array.Clear(_pressed);
        First = KeyboardKey.Null;
        for (int guard = 0; guard < 64; guard++)
        {
            int key = Raylib.GetKeyPressed();
            if (key <= 0)
            {
                return;
            }
            Note((KeyboardKey)key);
        }
    }

    public void Note(KeyboardKey key)
    {
        if ((uint)key < KeySlots)
        {
            _pressed[(int)key] = true;
            if (First == KeyboardKey.Null)
            {
                First = key;
            }
        }
    }

    /// <summary>Pressed since the last frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => (uint)key < KeySlots && _pressed[(int)key];

    public void Clear()
    {
        Array.Clear(_pressed);
        First = KeyboardKey.Null;
    }
}
