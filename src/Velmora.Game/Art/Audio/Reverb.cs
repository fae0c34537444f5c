namespace Velmora.Game.Art.Audio;

/// <summary>
/// A small room (parallel damped combs into all-passes, left and right a little apart): it puts
/// the instruments in one space, like a felt tent or the open air at dusk.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] s_combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] s_allpasses = [556, 441, 341, 225];
    private const int Spread = 23;

    private readonly Channel _left;
    private readonly Channel _right;

    public Reverb(float roomSize = 0.82f, float damping = 0.35f)
    {
        _left = new Channel(0, roomSize, damping);
        _right = new Channel(Spread, roomSize, damping);
    }

    /// <summary>
    /// Adds the reverberation of the whole tape onto it. For a looping tape the room is first filled
    /// with the tape's last seconds, so the tail at the loop's start is the one its end leaves.
    /// </summary>
    public void Apply(Tape tape, float wet)
    {
        var data = tape.Data;
        if (tape.Looping)
        {
            var warm = Math.Min(tape.Frames, Synth.Frames(3));
            for (var i = tape.Frames - warm; i < tape.Frames; i++)
            {
                Process(data[i * 2], data[(i * 2) + 1], out _, out _);
            }
        }
        var outL = new float[tape.Frames];
        var outR = new float[tape.Frames];
        for (var i = 0; i < tape.Frames; i++)
        {
            Process(data[i * 2], data[(i * 2) + 1], out outL[i], out outR[i]);
        }
        for (var i = 0; i < tape.Frames; i++)
        {
            data[i * 2] += outL[i] * wet;
            data[(i * 2) + 1] += outR[i] * wet;
        }
    }

    private void Process(float l, float r, out float outL, out float outR)
    {
        var input = (l + r) * 0.015f;
        outL = _left.Process(input);
        outR = _right.Process(input);
    }

    private sealed class Channel
    {
        private readonly float[][] _comb;
        private readonly int[] _combPos;
        private readonly float[] _combStore;
        private readonly float[][] _all;
        private readonly int[] _allPos;
        private readonly float _feedback;
        private readonly float _damp;

        public Channel(int spread, float roomSize, float damping)
        {
            _comb = [.. s_combs.Select(n => new float[n + spread])];
            _combPos = new int[_comb.Length];
            _combStore = new float[_comb.Length];
            _all = [.. s_allpasses.Select(n => new float[n + spread])];
            _allPos = new int[_all.Length];
            _feedback = roomSize;
            _damp = damping;
        }

        public float Process(float input)
        {
            var sum = 0f;
            for (var c = 0; c < _comb.Length; c++)
            {
                var buf = _comb[c];
                var p = _combPos[c];
                var y = buf[p];
                _combStore[c] = (y * (1 - _damp)) + (_combStore[c] * _damp);
                buf[p] = input + (_combStore[c] * _feedback);
                _combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
                sum += y;
            }
            for (var a = 0; a < _all.Length; a++)
            {
                var buf = _all[a];
                var p = _allPos[a];
                var b = buf[p];
                buf[p] = sum + (b * 0.5f);
                _allPos[a] = p + 1 == buf.Length ? 0 : p + 1;
                sum = b - sum;
            }
            return sum;
        }
    }
}
