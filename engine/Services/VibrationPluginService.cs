namespace Frostline.Engine;

public readonly record struct VibrationRequest(int Milliseconds, int Amplitude);

/// <summary>Something that can shake in the player's hands, such as a gamepad.</summary>
public interface IRumbleDevice
{
    bool IsConnected { get; }

    void Rumble(float strength01, float seconds);
}

/// <summary>
/// Local stand-in for the device vibration plug-in. Desktops have no vibration motor, so requests are
/// recorded and passed to a rumble device when one is connected.
/// </summary>
public sealed class VibrationPluginService
{
    public const int MinAmplitude = 1;
    public const int MaxAmplitude = 255;

    private readonly List<VibrationRequest> requests = [];

    public IReadOnlyList<VibrationRequest> Requests => requests;

    public IRumbleDevice? Rumble { get; set; }

    /// <summary>Vibrates for <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1…255; clamped).</summary>
    public void Vibrate(int milliseconds, int amplitude)
    {
        var request = new VibrationRequest(Math.Max(0, milliseconds), Math.Clamp(amplitude, MinAmplitude, MaxAmplitude));
        requests.Add(request);
        if (request.Milliseconds > 0 && Rumble is { IsConnected: true } device)
            device.Rumble(request.Amplitude / (float)MaxAmplitude, request.Milliseconds / 1000f);
    }
}

/// <summary>The current world's <see cref="VibrationPluginService"/>.</summary>
public static class Vibration
{
    private static VibrationPluginService Service => World.Current.Vibration;

    public static IReadOnlyList<VibrationRequest> Requests => Service.Requests;

    public static void Vibrate(int milliseconds, int amplitude) => Service.Vibrate(milliseconds, amplitude);
}
