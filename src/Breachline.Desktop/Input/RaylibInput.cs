/*
 * Polls raylib once per Feed call and copies what it finds into the engine's InputState, so the
 * rest of the game reads its own key, button and axis names. KeyMap and PadMap are fixed
 * translation tables built once when the type is first used; Feed walks them and keeps no state of
 * its own between calls. Screen size goes in first, then keys, mouse and pointer, then the
 * gamepad. Feed needs an open raylib window, because sizes, positions and key states all come from
 * it.
 */
using System.Numerics;
using Breachline.Platform.Input;
using Raylib_cs;
using GamepadAxis = Breachline.Platform.Input.GamepadAxis;
using GamepadButton = Breachline.Platform.Input.GamepadButton;
using MouseButton = Breachline.Platform.Input.MouseButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Breachline.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad once per frame into the engine's input
/// model. The mouse is pointer 0 while its left button is held. Positions are converted from
/// raylib's top-left, y-down logical coordinates to our bottom-left, y-up pixels.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the engine's own key number, so Feed finds raylib's key with one array read. An
    /// engine key that BuildKeyMap does not assign keeps the value zero, which is KeyboardKey.Null.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton ours, RlButton theirs)[] PadMap =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.Select, RlButton.MiddleLeft),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
    ];

    public void Feed(InputState input)
    {
        // The render size counts real pixels, while raylib reports the mouse in logical units. On
        // a high-DPI screen the two differ, so both sizes are read here and their ratio scales the
        // pointer below.
        var renderW = Raylib.GetRenderWidth();
        var renderH = Raylib.GetRenderHeight();
        input.SetScreenSize(renderW, renderH);
        // Starts one past None and stops before Count, since neither is a real key. Held state is
        // written for released keys too, which is how a release reaches the engine.
        for (var k = Key.None + 1; k < Key.Count; k++)
            input.SetKey(k, Raylib.IsKeyDown(KeyMap[(int)k]));

        // At least 1, because both values are divisors below and a window without area would
        // otherwise divide by zero.
        var logicalW = Math.Max(1, Raylib.GetScreenWidth());
        var logicalH = Math.Max(1, Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        // Scales to pixels and flips y. With a 2560x1440 render size and a 1280x720 logical size,
        // a mouse at (320, 180) becomes (640, 1440 - 360) = (640, 1080).
        var pos = new Vector2(m.X * renderW / logicalW, renderH - m.Y * renderH / logicalH);
        input.SetMousePosition(pos);
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        input.AddScroll(Raylib.GetMouseWheelMove());
        if (Raylib.IsMouseButtonDown(RlMouse.Left)) input.SetPointer(0, pos);

        // Without a pad the buttons are written as released and the axes as 0, so unplugging one
        // in mid-press leaves nothing stuck.
        var pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (ours, theirs) in PadMap)
            input.SetGamepadButton(ours, pad && Raylib.IsGamepadButtonDown(0, theirs));
        // Sticks read y up like the rest of our input; triggers rest at −1 in raylib and at 0 here.
        input.SetAxis(GamepadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX) : 0f);
        input.SetAxis(GamepadAxis.LeftY, pad ? -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY) : 0f);
        input.SetAxis(GamepadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, RlAxis.RightX) : 0f);
        input.SetAxis(GamepadAxis.RightY, pad ? -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY) : 0f);
        // Maps raylib's -1 to 1 onto 0 to 1: rest gives 0, half way (0) gives 0.5 and a full pull
        // gives 1.
        input.SetAxis(GamepadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        input.SetAxis(GamepadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // The three loops rely on letters, digits and function keys being numbered without gaps
        // and in the same order in both enums. Reordering the engine's Key would silently map the
        // wrong keys.
        for (var i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (var i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (var i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equal] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backquote] = KeyboardKey.Grave;
        return map;
    }
}
