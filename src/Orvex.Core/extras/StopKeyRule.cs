namespace Orvex;

/// <summary>
/// The text field that has the keyboard focus, as the window sees it: which field (any object that tells one
/// field from another) and whether it is on screen (shown, not scrolled or clipped out of sight).
/// </summary>
public readonly record struct FieldFocus(object Field, bool OnScreen);

/// <summary>
/// Who gets Space when a text field has the focus: the field, or the emergency stop. A field the user cannot
/// see never keeps it. While the simulator is still, a field on screen keeps it (a space in a name). While the
/// simulator may move, the stop wins unless the user is visibly typing: a key went into that same field within
/// <see cref="TYPING_SECONDS"/> and the field is on screen. Someone who typed, looked up and saw the seat move
/// presses Space a moment later; two seconds cover the pause between words, not the reach for the key.
/// </summary>
public static class StopKeyRule
{
    public const double TYPING_SECONDS = 2;

    /// <summary>Whether the session's simulator may be moving: running, on its way there or back, calibrating, parking.</summary>
    public static bool MayMove(ConfigManager s) =>
        s.State is ConfigState.Starting or ConfigState.Started or ConfigState.Stopping or ConfigState.Calibrating or ConfigState.Rocking
        || s.DeviceState == DeviceState.PARKING;

    /// <param name="focus">The focused text field; null when none has the focus.</param>
    /// <param name="mayMove">See <see cref="MayMove"/>.</param>
    /// <param name="secondsSinceTyped">Since the last key typed into <paramref name="focus"/>'s field; null: never.</param>
    public static bool FieldKeepsSpace(FieldFocus? focus, bool mayMove, double? secondsSinceTyped) =>
        focus is { OnScreen: true } && (!mayMove || secondsSinceTyped is <= TYPING_SECONDS);
}
