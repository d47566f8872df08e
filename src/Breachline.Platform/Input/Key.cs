/*
 * Numbers keys, buttons and axes without gaps from zero, so InputState can index its arrays by
 * enum value and ScriptedInput can loop over them.
 */
namespace Breachline.Platform.Input;

/// <summary>Keyboard keys the game and the backends speak about (backend-neutral).</summary>
public enum Key
{
    /// <summary>
    /// SetKey rejects this value, so its array slot stays false.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Backquote,
    /// <summary>
    /// Must stay last: it sizes the key arrays, and GetKey would overrun them for any key placed
    /// after it.
    /// </summary>
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2, Count = 3 }

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight, Count }

/// <summary>
/// LeftX must stay first, because ScriptedInput starts its axis loop there.
/// </summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }
