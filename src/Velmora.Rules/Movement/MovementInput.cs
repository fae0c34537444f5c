namespace Velmora.Rules.Movement;

/// <summary>
/// What the rider does during one frame: the joystick held (components −1..1, zero when released)
/// and whether the whip or jump button was pressed since the last frame.
/// </summary>
public readonly record struct MovementInput(double SteerX, double SteerY, bool Whip = false, bool Jump = false)
{
    /// <summary>Joystick released, no button.</summary>
    public static MovementInput None { get; } = new(0, 0);
}
