namespace SmallCity.Platform;

/// <summary>
/// The character animator's parameters and layers as the game sets them: float, bool and trigger
/// parameters, layer weights, and the state each layer plays. Poses and clips build on this.
/// </summary>
public class Animator : Component
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();
    readonly Dictionary<int, float> layerWeights = new() { [0] = 1f };
    readonly Dictionary<int, (string state, float startedAt)> playing = new();

    public float speed = 1f;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    /// <summary>Takes a set trigger (true once per set), as a state transition does.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetLayerWeight(int layer, float weight) => layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    public float GetLayerWeight(int layer) => layerWeights.TryGetValue(layer, out var w) ? w : 0f;

    public void Play(string state, int layer = 0) => playing[layer] = (state, GameTime.Since);
    public string? CurrentState(int layer = 0) => playing.TryGetValue(layer, out var p) ? p.state : null;
    public float StateTime(int layer = 0) => playing.TryGetValue(layer, out var p) ? (GameTime.Since - p.startedAt) * speed : 0f;
}
