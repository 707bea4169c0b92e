using System.Numerics;

namespace KidMotion.Engine.Input;

/// <summary>Keys the app reacts to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Backspace, Delete, Tab, Escape,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// This frame's pointer and keyboard state. Hosts write the raw state before each frame
/// (<see cref="SetPointer"/>, <see cref="SetKey"/>, <see cref="AddText"/>); the frame loop then
/// works out what was pressed and released since the last frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> rawDown = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly HashSet<Key> rawPressedThisFrame = new();
    private readonly System.Text.StringBuilder rawText = new();
    private bool rawPointerDown;
    private bool rawPointerPressedThisFrame;
    private bool pointerReleasePending;
    private Vector2 rawPointer;
    private float rawScroll;
    private readonly List<string> rawDropped = new();

    /// <summary>Pointer in canvas units (origin at the screen centre, y up).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Paths of files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];

    /// <summary>Characters typed this frame (already composed, so Vietnamese letters arrive whole).</summary>
    public string Text { get; private set; } = "";

    public bool IsDown(Key k) => down.Contains(k);
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool WasReleased(Key k) => released.Contains(k);
    public bool ShiftDown => IsDown(Key.LeftShift) || IsDown(Key.RightShift);
    public bool ControlDown => IsDown(Key.LeftControl) || IsDown(Key.RightControl);
    public bool AltDown => IsDown(Key.LeftAlt) || IsDown(Key.RightAlt);

    public void SetPointer(Vector2 canvasPosition, bool isDown)
    {
        rawPointer = canvasPosition;
        if (isDown && !rawPointerDown) rawPointerPressedThisFrame = true;
        rawPointerDown = isDown;
    }

    public void SetKey(Key key, bool isDown)
    {
        if (isDown)
        {
            if (rawDown.Add(key)) rawPressedThisFrame.Add(key);
        }
        else rawDown.Remove(key);
    }

    public void AddText(string text) => rawText.Append(text);

    public void AddScroll(float delta) => rawScroll += delta;

    public void AddDroppedFile(string path) => rawDropped.Add(path);

    internal void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        foreach (var k in rawDown) if (!down.Contains(k)) pressed.Add(k);
        // a key pressed and released between two frames still counts as a press
        foreach (var k in rawPressedThisFrame) pressed.Add(k);
        foreach (var k in down) if (!rawDown.Contains(k)) released.Add(k);
        down.Clear();
        down.UnionWith(rawDown);
        rawPressedThisFrame.Clear();

        bool wasDown = PointerDown;
        if (pointerReleasePending)
        {
            // the second half of a click heard whole before the last frame; a press since then waits a frame
            pointerReleasePending = false;
            PointerDown = false;
            PointerPressed = false;
            PointerReleased = true;
        }
        else
        {
            // pressed and released between two frames: down in this frame, up in the next, so it still taps
            bool wholeClick = rawPointerPressedThisFrame && !rawPointerDown && !wasDown;
            PointerDown = rawPointerDown || wholeClick;
            PointerPressed = !wasDown && (rawPointerDown || rawPointerPressedThisFrame);
            PointerReleased = wasDown && !rawPointerDown;
            pointerReleasePending = wholeClick;
            rawPointerPressedThisFrame = false;
        }
        PointerPosition = rawPointer;
        Text = rawText.ToString();
        rawText.Clear();
        ScrollDelta = rawScroll;
        rawScroll = 0;
        DroppedFiles = rawDropped.Count == 0 ? [] : rawDropped.ToArray();
        rawDropped.Clear();
    }
}
