namespace NitroLaps.Game.Vehicle;

/// <summary>
/// How keyboard and gamepad steering answer the sensitivity setting ("sen_value", 0.1 … 1.0). Keys are all or
/// nothing, so the wheel turns towards full lock over a short time instead of snapping there, and straightens twice
/// as fast when let go; the stick is eased near its centre at low sensitivity and sharpened at high. The default of
/// 0.5 gives a quarter of a second to full lock and a stick that answers in proportion.
/// </summary>
public static class SteeringFeel
{
    public const float DefaultSensitivity = 0.5f;

    /// <summary>Seconds from straight ahead to full lock on the keys at the default sensitivity.</summary>
    public const float KeyRampSeconds = 0.25f;

    /// <summary>How much faster the wheel comes back to centre than it leaves it.</summary>
    public const float ReturnFactor = 2f;

    /// <summary>1 at the default, up to about 1.7 at the lowest sensitivity, 0.5 at the highest.</summary>
    public static float Softness(float sensitivity) =>
        MathF.Pow(2f, (DefaultSensitivity - Math.Clamp(float.IsNaN(sensitivity) ? DefaultSensitivity : sensitivity, 0.1f, 1f)) * 2f);

    /// <summary>Seconds from centre to full lock on the keys.</summary>
    public static float RampSeconds(float sensitivity) => KeyRampSeconds * Softness(sensitivity);

    /// <summary>The key steering after <paramref name="dt"/> seconds of holding towards <paramref name="target"/> (-1, 0 or 1).</summary>
    public static float Ramp(float current, float target, float dt, float sensitivity)
    {
        var rate = 1f / RampSeconds(sensitivity);
        // Letting go, or turning the other way, first brings the wheel back to centre at the quicker rate.
        var towardsCentre = MathF.Abs(target) < MathF.Abs(current) || (current != 0f && MathF.Sign(target) != MathF.Sign(current));
        if (towardsCentre)
        {
            var back = dt * rate * ReturnFactor;
            if (MathF.Abs(current) > back || target == 0f)
                return MathF.Abs(current) <= back ? 0f : current - MathF.Sign(current) * back;
            // Reached centre inside this step; the rest of it turns the new way.
            dt -= MathF.Abs(current) / (rate * ReturnFactor);
            current = 0f;
        }
        var step = dt * rate;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    /// <summary>The steering of a stick position past its dead zone, shaped by the sensitivity; full travel stays full lock.</summary>
    public static float Stick(float x, float sensitivity)
    {
        var exponent = MathF.Sqrt(Softness(sensitivity));
        return MathF.Sign(x) * MathF.Pow(Math.Clamp(MathF.Abs(x), 0f, 1f), exponent);
    }
}
