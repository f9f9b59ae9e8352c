using System.Collections;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Routines;
using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Bench;

/// <summary>
/// The baseline: a bare C# loop doing the engine frame's calls for the busy scene and nothing else. Per
/// frame it reads its clock once, calls the fixed-step hook of every behaviour for each fixed step owed,
/// the every-frame hook of every behaviour, and steps each routine whose wait is over.
/// </summary>
internal sealed class PlainLoop
{
    private const float FixedStep = 0.02f;
    private readonly SimulatedClock _clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly Behaviour[] _behaviours;
    private readonly IEnumerator[] _routines;
    private readonly double[] _deadlines;
    private readonly bool[] _realTime;
    private long _lastTimestamp;
    private double _time;
    private double _accumulator;

    public PlainLoop(BusyScene scene)
    {
        _behaviours = [.. scene.Spinners];
        _routines = new IEnumerator[BusyScene.Routines];
        _deadlines = new double[BusyScene.Routines];
        _realTime = new bool[BusyScene.Routines];
        for (var i = 0; i < _routines.Length; i++)
        {
            _routines[i] = scene.Spinners[i].Pulse(BusyScene.RoutineKind(i));
            Resume(i, 0.0, 0.0);
        }
    }

    public void Frame()
    {
        _clock.Advance(BusyScene.FrameLength);
        var now = _clock.GetTimestamp();
        var real = (double)(now - _lastTimestamp) / _clock.TimestampFrequency;
        _lastTimestamp = now;
        _time += real;
        _accumulator += real;
        var behaviours = _behaviours;
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            for (var i = 0; i < behaviours.Length; i++)
            {
                behaviours[i].FixedUpdate();
            }
        }

        for (var i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].Update();
        }

        var realNow = (double)now / _clock.TimestampFrequency;
        for (var i = 0; i < _routines.Length; i++)
        {
            if ((_realTime[i] ? realNow : _time) >= _deadlines[i])
            {
                Resume(i, _time, realNow);
            }
        }
    }

    private void Resume(int i, double time, double realNow)
    {
        _routines[i].MoveNext();
        switch (_routines[i].Current)
        {
            case WaitForSeconds wait:
                _realTime[i] = false;
                _deadlines[i] = time + wait.Seconds;
                break;
            case WaitForSecondsRealtime wait:
                _realTime[i] = true;
                _deadlines[i] = realNow + wait.Seconds;
                break;
            default:
                _realTime[i] = false;
                _deadlines[i] = double.NegativeInfinity;
                break;
        }
    }
}
