using Raylib_cs;

namespace Feria.Engine.Window.Input;

/// <summary>
/// The keyboard and the mouse wheel as of the current frame: which keys are held, which went down in this frame,
/// and how far the wheel turned. Read by the host before each frame.
/// </summary>
public sealed class WindowKeys
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private static readonly Dictionary<Key, KeyboardKey[]> PhysicalKeys = new()
    {
        [Key.Left] = [KeyboardKey.Left],
        [Key.Right] = [KeyboardKey.Right],
        [Key.Up] = [KeyboardKey.Up],
        [Key.Down] = [KeyboardKey.Down],
        [Key.W] = [KeyboardKey.W],
        [Key.A] = [KeyboardKey.A],
        [Key.S] = [KeyboardKey.S],
        [Key.D] = [KeyboardKey.D],
        [Key.Q] = [KeyboardKey.Q],
        [Key.E] = [KeyboardKey.E],
        [Key.R] = [KeyboardKey.R],
        [Key.F] = [KeyboardKey.F],
        [Key.Z] = [KeyboardKey.Z],
        [Key.X] = [KeyboardKey.X],
        // "+" and "-" sit on different keys in different layouts: the keypad's, the US positions, and typed characters.
        [Key.Plus] = [KeyboardKey.KpAdd, KeyboardKey.Equal],
        [Key.Minus] = [KeyboardKey.KpSubtract, KeyboardKey.Minus],
        [Key.PageUp] = [KeyboardKey.PageUp],
        [Key.PageDown] = [KeyboardKey.PageDown],
        [Key.Home] = [KeyboardKey.Home],
        [Key.End] = [KeyboardKey.End],
        [Key.Space] = [KeyboardKey.Space],
        [Key.Enter] = [KeyboardKey.Enter, KeyboardKey.KpEnter],
        [Key.Tab] = [KeyboardKey.Tab],
        [Key.Backspace] = [KeyboardKey.Backspace],
        [Key.Escape] = [KeyboardKey.Escape],
        [Key.F1] = [KeyboardKey.F1],
        [Key.F2] = [KeyboardKey.F2],
        [Key.F3] = [KeyboardKey.F3],
        [Key.F4] = [KeyboardKey.F4],
        [Key.F5] = [KeyboardKey.F5],
        [Key.F6] = [KeyboardKey.F6],
        [Key.F7] = [KeyboardKey.F7],
        [Key.F8] = [KeyboardKey.F8],
        [Key.F9] = [KeyboardKey.F9],
        [Key.F10] = [KeyboardKey.F10],
        [Key.F11] = [KeyboardKey.F11],
        [Key.F12] = [KeyboardKey.F12],
    };

    private readonly bool[] _down = new bool[AllKeys.Length];
    private readonly bool[] _wentDown = new bool[AllKeys.Length];

    public bool IsDown(Key key) => _down[(int)key];

    public bool WentDown(Key key) => _wentDown[(int)key];

    /// <summary>The keys that went down in this frame.</summary>
    public IEnumerable<Key> Pressed => AllKeys.Where(WentDown);

    /// <summary>How far the mouse wheel turned in this frame, in notches; positive away from the visitor.</summary>
    public float WheelMove { get; private set; }

    internal void Read()
    {
        foreach (var key in AllKeys)
        {
            var physical = PhysicalKeys[key];
            _down[(int)key] = physical.Any(k => Raylib.IsKeyDown(k));
            _wentDown[(int)key] = physical.Any(k => Raylib.IsKeyPressed(k));
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c == '+') _wentDown[(int)Key.Plus] = true;
            if (c == '-') _wentDown[(int)Key.Minus] = true;
        }
        WheelMove = Raylib.GetMouseWheelMove();
    }
}
