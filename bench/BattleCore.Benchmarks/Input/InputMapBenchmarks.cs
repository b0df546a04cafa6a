using BattleCore.Engine.Input;
using BenchmarkDotNet.Attributes;

namespace BattleCore.Benchmarks.Input;

/// <summary>
/// One frame's read of the input layer: a map of 16 button actions (four bindings each: keys, a gamepad button,
/// a stick direction) and 2 axes, as the demo has, updated from devices with a few controls down. The anchor
/// looks the same 64 bindings up in plain arrays, with no dead zone and no frame value: the floor for any read.
/// </summary>
[MemoryDiagnoser]
public class InputMapBenchmarks
{
    private const int Actions = 16;

    private readonly InputMap _map = new();
    private readonly ScriptedInputSource _source = new();
    private readonly bool[] _keys = new bool[DeviceState.KeyCount];
    private readonly bool[] _pad = new bool[DeviceState.ButtonCount];
    private readonly float[] _axes = new float[DeviceState.AxisCount];
    private readonly InputBinding[][] _bindings = new InputBinding[Actions][];

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Actions; i++)
        {
            _bindings[i] = new InputBinding[]
            {
                (Key)(i + 1), (Key)(i + 30), (GamepadButton)(i % DeviceState.ButtonCount), InputBinding.Of((GamepadAxis)(i % 4), i % 2 == 0 ? 1 : -1),
            };
            _map.AddButton("a" + i, _bindings[i]);
        }

        _map.AddAxis("x", new InputButton(0), new InputButton(1));
        _map.AddAxis("y", new InputButton(2), new InputButton(3));
        foreach (var k in new[] { Key.A, Key.D, Key.Space })
        {
            _source.State.SetDown(k, true);
            _keys[(int)k] = true;
        }

        _source.State.SetAxis(GamepadAxis.LeftX, 0.7f);
        _axes[(int)GamepadAxis.LeftX] = 0.7f;
        _map.Update(_source);
    }

    [Benchmark(Baseline = true)]
    public ulong PlainLookup()
    {
        var held = 0UL;
        for (var i = 0; i < Actions; i++)
        {
            foreach (var b in _bindings[i])
            {
                var down = b.Control switch
                {
                    InputControl.Key => _keys[b.Code],
                    InputControl.GamepadButton => _pad[b.Code],
                    _ => _axes[b.Code] * b.Direction >= 0.5f,
                };
                held |= down ? 1UL << i : 0;
            }
        }

        return held;
    }

    [Benchmark]
    public ulong InputMapUpdate()
    {
        _map.Update(_source);
        return _map.Current.Held;
    }
}
