namespace Velmora.Engine;

/// <summary>What a routine may yield to say when it wants to go on.</summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>The next frame.</summary>
    public static Wait Frame { get; } = new FrameWait();

    /// <summary>Seconds of scaled time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait Realtime(double seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Until the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>While the condition holds (checked once a frame).</summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal abstract void Begin(FrameTime time);

    internal abstract bool IsDone(FrameTime time);

    private sealed class FrameWait : Wait
    {
        internal override void Begin(FrameTime time) { }

        internal override bool IsDone(FrameTime time) => true;
    }

    // Each call makes a new wait holding its own due time; yield a fresh one each time.
    internal sealed class SecondsWait(double seconds, bool scaled) : Wait
    {
        // Rounding in the frame sum must not cost a whole extra frame.
        private const double Epsilon = 1e-6;
        private double _due;

        public double Length => seconds;

        internal override void Begin(FrameTime time) => _due = Now(time) + seconds;

        internal override bool IsDone(FrameTime time) => Now(time) + Epsilon >= _due;

        private double Now(FrameTime time) => scaled ? time.Time : time.RealtimeSinceStartup;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(FrameTime time) { }

        internal override bool IsDone(FrameTime time) => condition();
    }
}
