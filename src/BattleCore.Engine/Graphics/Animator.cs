using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// Plays named states on layers; layer 0 shows its state's current frame through the object's
/// <see cref="SpriteRenderer"/> every update, by the scaled frame time times <see cref="speed"/>. Playing
/// the state a layer already plays keeps its time; playing another starts it from its first frame.
/// Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Layers an animator plays on, 0 to 3; only layer 0 is shown.</summary>
    public const int MaxLayers = 4;

    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly AnimatorState?[] _current = new AnimatorState?[MaxLayers];
    private readonly float[] _time = new float[MaxLayers];

    /// <summary>Multiplies the scaled frame time; 0 stops every layer, default 1.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Play requests received, found or not; the last one's state name.</summary>
    public int playCount { get; private set; }

    /// <summary>The state name of the last play request, found or not; null before the first.</summary>
    public string? lastRequestedState { get; private set; }

    public int StateCount => _states.Count;

    /// <summary>Adds or replaces a state by its name.</summary>
    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states[state.name] = state;
    }

    /// <summary>Whether a state of that exact name was added.</summary>
    public bool HasState(string stateName) => _states.ContainsKey(stateName);

    /// <summary>Plays <paramref name="stateName"/> on <paramref name="layer"/>; an unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = 0)
    {
        if ((uint)layer >= MaxLayers)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator layers are 0..{MaxLayers - 1}.");
        }

        playCount++;
        lastRequestedState = stateName;
        if (stateName is null || !_states.TryGetValue(stateName, out var state))
        {
            Log.Warning($"Animator on '{sceneObject.name}' has no state named '{stateName}'.");
            return;
        }

        if (!ReferenceEquals(_current[layer], state))
        {
            _current[layer] = state;
            _time[layer] = 0f;
            if (layer == 0)
            {
                ShowFrame();
            }
        }
    }

    /// <summary>The state <paramref name="layer"/> plays, or null.</summary>
    public AnimatorState? GetCurrentState(int layer = 0) => _current[layer];

    /// <summary>Seconds since the layer's state started, scaled by <see cref="speed"/>.</summary>
    public float GetStateTime(int layer = 0) => _time[layer];

    /// <summary>Advances every playing layer by <paramref name="seconds"/>; the frame loop calls it with the frame time.</summary>
    public void Advance(float seconds)
    {
        for (var i = 0; i < MaxLayers; i++)
        {
            if (_current[i] is not null)
            {
                _time[i] += seconds * speed;
            }
        }

        ShowFrame();
    }

    /// <summary>Advances every layer by the scaled frame time times <see cref="speed"/> and shows layer 0's frame.</summary>
    protected override void Update() => Advance(FrameTime.deltaTime);

    private void ShowFrame()
    {
        var frame = _current[0]?.FrameAt(_time[0]);
        if (frame is not null && sceneObject.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.sprite = frame;
        }
    }
}
