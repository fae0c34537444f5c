using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Net;

/// <summary>
/// A slot's jitter buffer: received states wait here and are released one per local send tick, so
/// playback runs a few ticks behind the newest state and uneven arrival never shows. Every frame
/// the node this sits on follows the state released last.
/// </summary>
public sealed class Interpolator : Behaviour
{
    /// <summary>How many states the buffer keeps; older ones make room for newer ones.</summary>
    public const int BufferSize = 4;

    /// <summary>How many states must have arrived before playback begins.</summary>
    public const int StatesToStart = 3;

    /// <summary>Position follow rate per second.</summary>
    public const float smooth = 7.0f;

    /// <summary>Rotation follow fraction per frame.</summary>
    public const float smoothROT = 0.25f;

    // Ticks further ahead than this count as older: the counter wraps at 65536, and half the range
    // is far more than any reordering the network does, so a race may pass the wrap safely.
    private const int HalfRange = 32768;

    /// <summary>The horse whose speed released states set and whose visibility decides smoothing.</summary>
    public INetworkHorse? horseRender;

    public readonly List<PlayerNetworkState> futureTransformUpdates = new(BufferSize + 1);

    public readonly List<PlayerNetworkState> networkStatePooler = new(BufferSize + 2);

    /// <summary>A copy of the state released last; null until playback begins.</summary>
    public PlayerNetworkState? to;

    public ushort lastTick;

    public bool isStarted;

    public Vector3 toPosition;

    public Quaternion toRotation = Quaternion.Identity;

    /// <summary>State objects made so far; the pool keeps this flat once a race is under way.</summary>
    internal int StatesCreated { get; private set; }

    /// <summary>Starts from the horse's start marker with nothing buffered.</summary>
    public void Init(float x, float z)
    {
        // Buffered states go back to the pool, and the pool holds as many as the buffer can ever
        // use, so that receiving during the race never allocates.
        networkStatePooler.AddRange(futureTransformUpdates);
        futureTransformUpdates.Clear();
        while (networkStatePooler.Count < BufferSize + 1)
        {
            networkStatePooler.Add(new PlayerNetworkState(0, 0, 0, 0));
        }
        toPosition = new Vector3(x, 0, z);
        toRotation = Quaternion.Identity;
    }

    /// <summary>Offers a received state; old and repeated ones are dropped.</summary>
    public void NewUpdate(ushort tick, float x, float z, float speed, float y)
    {
        if (!IsNewer(tick, lastTick))
        {
            return;
        }
        lastTick = tick;
        if (futureTransformUpdates.Count >= BufferSize)
        {
            Recycle(0);
        }
        futureTransformUpdates.Add(GetState(x, z, speed, y));
        if (!isStarted && futureTransformUpdates.Count >= StatesToStart)
        {
            isStarted = true;
            // The first release only sets the gallop; the horse stays on its start marker until the next tick.
            horseRender?.SetSpeed(Release().speed);
        }
    }

    /// <summary>Releases the oldest buffered state as the new target; with none buffered the horse keeps its target.</summary>
    public void NextTick()
    {
        if (!isStarted || futureTransformUpdates.Count == 0)
        {
            return;
        }
        var released = Release();
        toPosition = new Vector3(released.x, 0, released.z);
        toRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, released.y * (MathF.PI / 180f));
        horseRender?.SetSpeed(released.speed);
    }

    /// <summary>Moves the node towards the target: smoothly on screen, straight onto it off screen.</summary>
    public void DoUpdate(float deltaTime)
    {
        if (!isStarted)
        {
            return;
        }
        var t = Transform;
        if (horseRender?.IsVisible ?? true)
        {
            t.Rotation = Quaternion.Lerp(t.Rotation, toRotation, smoothROT);
            var f = Math.Clamp(deltaTime * smooth, 0f, 1f);
            var current = t.Position;
            t.Position = current + (f * (toPosition - current));
        }
        else
        {
            t.Position = toPosition;
            t.Rotation = toRotation;
        }
    }

    /// <summary>A spare state from the pool, else a new one, filled.</summary>
    public PlayerNetworkState GetState(float x, float z, float speed, float y)
    {
        if (networkStatePooler.Count > 0)
        {
            var spare = networkStatePooler[0];
            networkStatePooler.RemoveAt(0);
            spare.Init(x, z, speed, y);
            return spare;
        }
        StatesCreated++;
        return new PlayerNetworkState(x, z, speed, y);
    }

    // Serial-number order: newer when ahead by less than half the counter's range.
    private static bool IsNewer(ushort tick, ushort last)
    {
        var ahead = (ushort)(tick - last);
        return ahead != 0 && ahead < HalfRange;
    }

    // The released state is copied out, so that the buffered object can go back to the pool at once
    // without the copy kept in `to` changing when the pool hands that object out again.
    private PlayerNetworkState Release()
    {
        var oldest = futureTransformUpdates[0];
        if (to is null)
        {
            StatesCreated++;
            to = new PlayerNetworkState(oldest.x, oldest.z, oldest.speed, oldest.y);
        }
        else
        {
            to.Init(oldest.x, oldest.z, oldest.speed, oldest.y);
        }
        Recycle(0);
        return to;
    }

    private void Recycle(int index)
    {
        networkStatePooler.Add(futureTransformUpdates[index]);
        futureTransformUpdates.RemoveAt(index);
    }
}
