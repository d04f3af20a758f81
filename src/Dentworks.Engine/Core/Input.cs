/*
 * Forwards each query to the InputSystem of whichever host is current and keeps no state of its
 * own. Scripts can so read input without holding a host, but the answer depends on which host is
 * current at the moment of the call. A value read under one host says nothing about another, so
 * don't carry it across a change of GameHost.Current.
 */
namespace Dentworks.Engine;

/// <summary>The current host's input: named axes and buttons, keys, pointer and touches.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access instead of stored, so a change of GameHost.Current takes effect at
    /// the very next query.
    /// </summary>
    private static InputSystem System => GameHost.Current.InputSystem;

    public static float GetAxis(string name) => System.GetAxis(name);

    public static float GetAxisRaw(string name) => System.GetAxisRaw(name);

    public static bool GetButton(string name) => System.GetButton(name);

    public static bool GetButtonDown(string name) => System.GetButtonDown(name);

    public static bool GetButtonUp(string name) => System.GetButtonUp(name);

    public static bool GetKey(KeyCode key) => System.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    public static bool AnyKey => System.AnyKey;

    public static bool AnyKeyDown => System.AnyKeyDown;

    public static Vector2 MousePosition => System.MousePosition;

    public static Vector2 MouseScrollDelta => System.MouseScrollDelta;

    public static bool GetMouseButton(int button) => System.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);

    public static int TouchCount => System.TouchCount;

    public static Touch GetTouch(int index) => System.GetTouch(index);

    public static bool IsGamepadConnected(int pad) => System.IsGamepadConnected(pad);
}
