using Raylib_cs;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Hosting.Window;

/// <summary>
/// Vibration on the desktop: the first gamepad's rumble when one is connected, else a log line.
/// Raylib is only touched on the main thread; a pattern's later buzzes wait there for their time.
/// </summary>
public sealed class GamepadVibrator(GameHost host) : IVibrator
{
    public void Vibrate(long milliseconds)
    {
        host.Log.Write("Vibrate: " + milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");
        Rumble(milliseconds, 0.8f);
    }

    public void VibratePattern(long[] milliseconds)
    {
        host.Log.Write("Vibrate pattern: " + string.Join(", ", milliseconds));
        long at = 0;
        for (var i = 0; i < milliseconds.Length; i++)
        {
            var length = milliseconds[i];
            // Even positions are pauses, odd ones buzzes.
            if (i % 2 == 1)
            {
                RumbleAt(host.Clock.RealSeconds + (at / 1000.0), length);
            }
            at += length;
        }
    }

    // Looked at once a frame through the main-thread queue, so the buzz keeps to the host's clock.
    private void RumbleAt(double due, long milliseconds)
    {
        void WhenDue()
        {
            if (host.Clock.RealSeconds >= due)
            {
                Rumble(milliseconds, 0.8f);
                return;
            }
            host.MainThread.Post(WhenDue);
        }
        WhenDue();
    }

    public void VibrateDefault()
    {
        host.Log.Write("Vibrate: default");
        Rumble(400, 1f);
    }

    private static void Rumble(long milliseconds, float strength)
    {
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, strength, strength, milliseconds / 1000f);
        }
    }
}

/// <summary>Screen capture through the window: the picture is read back when the next frame is drawn.</summary>
public sealed class WindowScreenCapture : IScreenCapture
{
    public bool Save(string path)
    {
        if (GameHost.Current is not WindowHost window)
        {
            return false;
        }
        window.RequestScreenshot(path, p => window.Log.Write("Screenshot: " + p));
        return true;
    }
}
