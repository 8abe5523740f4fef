using System.Text.Json;

namespace Sandwing.Platform;

/// <summary>
/// A trained policy the game runs by itself: a small fully connected network with its observation
/// normalisation, read from a plain JSON file (content/policies/NAME.json). The trainer writes the
/// same file; nothing of the training library is needed to fly with it.
/// </summary>
/// <remarks>
/// The file: <c>format</c> "sandwing-policy", <c>version</c> 1, <c>observationSize</c>,
/// <c>continuousActions</c>, <c>discreteBranches</c> (choices per branch), <c>obsMean</c> and
/// <c>obsStd</c> (one per observation; an input is (x − mean) / std clipped to ±<c>obsClip</c>),
/// <c>activation</c> "tanh" or "relu" between layers, and <c>layers</c>: each with <c>inputs</c>,
/// <c>outputs</c>, <c>weights</c> (outputs × inputs, row by row) and <c>bias</c>. The last layer gives
/// the continuous actions' means, then each branch's logits; inference takes the means and, per
/// branch, the highest logit. An optional <c>features</c> (<see cref="PolicyFeatures"/>) turns the
/// raw observations into the network's inputs first; <c>obsMean</c>, <c>obsStd</c> and the first
/// layer then count those inputs instead.
/// </remarks>
public sealed class AgentPolicy : IAsset
{
    public const string Format = "sandwing-policy";
    public const int MaxUnits = 4096;

    public sealed class Layer
    {
        public int inputs { get; set; }
        public int outputs { get; set; }
        public float[] weights { get; set; } = [];
        public float[] bias { get; set; } = [];
    }

    public sealed class File
    {
        public string format { get; set; } = "";
        public int version { get; set; }
        public int observationSize { get; set; }
        public int continuousActions { get; set; }
        public int[] discreteBranches { get; set; } = [];
        public float[] obsMean { get; set; } = [];
        public float[] obsStd { get; set; } = [];
        public float obsClip { get; set; } = 5f;
        public PolicyFeatures? features { get; set; }
        public string activation { get; set; } = "tanh";
        public Layer[] layers { get; set; } = [];
    }

    private readonly File _file;

    private AgentPolicy(string name, File file)
    {
        this.name = name;
        _file = file;
        int widest = Math.Max(file.observationSize, file.features?.Size ?? 0);
        foreach (var l in file.layers) widest = Math.Max(widest, l.outputs);
        WidestLayer = widest;
    }

    public string name { get; }
    public int ObservationSize => _file.observationSize;
    public int ContinuousActions => _file.continuousActions;
    public IReadOnlyList<int> DiscreteBranches => _file.discreteBranches;
    /// <summary>The network's inputs: the features when the file has a feature step, else the raw observations.</summary>
    public int InputSize => _file.features?.Size ?? _file.observationSize;
    /// <summary>The widest layer, inputs included: the size of each scratch buffer <see cref="Decide"/> needs.</summary>
    public int WidestLayer { get; }
    public File Contents => _file;

    /// <summary>Checks a policy file's contents whole; the message says what is wrong.</summary>
    public static AgentPolicy FromFile(string name, File f)
    {
        ArgumentNullException.ThrowIfNull(f);
        if (f.format != Format) throw new InvalidDataException($"format is \"{f.format}\", expected \"{Format}\"");
        if (f.version != 1) throw new InvalidDataException($"version {f.version} is not known (1 is)");
        if (f.observationSize < 0 || f.observationSize > MaxUnits) throw new InvalidDataException($"observationSize {f.observationSize} is out of range");
        if (f.continuousActions < 0 || f.continuousActions > MaxUnits) throw new InvalidDataException($"continuousActions {f.continuousActions} is out of range");
        int outputs = f.continuousActions;
        foreach (var b in f.discreteBranches)
        {
            if (b < 1 || b > MaxUnits) throw new InvalidDataException($"a discrete branch has {b} choices");
            outputs += b;
        }
        int inputs = f.observationSize;
        if (f.features is { } features)
        {
            if (features.Problem(f.observationSize) is { } problem) throw new InvalidDataException(problem);
            inputs = features.Size;
        }
        if (f.obsMean.Length != inputs || f.obsStd.Length != inputs)
            throw new InvalidDataException($"obsMean and obsStd need {inputs} values, have {f.obsMean.Length} and {f.obsStd.Length}");
        foreach (var s in f.obsStd)
            if (!(s > 0f) || !float.IsFinite(s)) throw new InvalidDataException("every obsStd must be a positive number");
        if (f.activation is not ("tanh" or "relu")) throw new InvalidDataException($"activation \"{f.activation}\" is not tanh or relu");
        if (f.layers.Length == 0) throw new InvalidDataException("there are no layers");
        int width = inputs;
        for (int i = 0; i < f.layers.Length; i++)
        {
            var l = f.layers[i] ?? throw new InvalidDataException($"layers[{i}] is empty");
            if (l.inputs != width) throw new InvalidDataException($"layers[{i}] takes {l.inputs} inputs, the layer before gives {width}");
            if (l.outputs < 1 || l.outputs > MaxUnits) throw new InvalidDataException($"layers[{i}] has {l.outputs} outputs");
            if (l.weights.Length != l.inputs * l.outputs) throw new InvalidDataException($"layers[{i}] needs {l.inputs * l.outputs} weights, has {l.weights.Length}");
            if (l.bias.Length != l.outputs) throw new InvalidDataException($"layers[{i}] needs {l.outputs} biases, has {l.bias.Length}");
            foreach (var w in l.weights) if (!float.IsFinite(w)) throw new InvalidDataException($"layers[{i}] has a weight that is not a number");
            foreach (var w in l.bias) if (!float.IsFinite(w)) throw new InvalidDataException($"layers[{i}] has a bias that is not a number");
            width = l.outputs;
        }
        if (width != outputs)
            throw new InvalidDataException($"the last layer gives {width} outputs; {f.continuousActions} continuous actions and the branches need {outputs}");
        return new AgentPolicy(name, f);
    }

    public static AgentPolicy Parse(string name, string json)
    {
        File? f;
        try { f = JsonSerializer.Deserialize<File>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"not a policy file: {e.Message}", e); }
        return FromFile(name, f ?? throw new InvalidDataException("the file is empty"));
    }

    public static AgentPolicy Load(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"{path} is {info.Length} bytes; a policy file may have at most {MaxFileBytes}");
        try { return Parse(Path.GetFileNameWithoutExtension(path), System.IO.File.ReadAllText(path)); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    public string ToJson() => JsonSerializer.Serialize(_file, Options);

    public const long MaxFileBytes = 64L << 20;

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Written once by the trainer and read at load: the floats round-trip exactly.
        WriteIndented = false,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// The policy shipped as content/policies/NAME.json under <paramref name="contentRoot"/>, or null
    /// when there is none. Only plain names are looked up, so nothing a scene says reaches outside that folder.
    /// </summary>
    public static AgentPolicy? FindIn(string contentRoot, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > 64) return null;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return null;
        var path = Path.Combine(contentRoot, "policies", name + ".json");
        return System.IO.File.Exists(path) ? Load(path) : null;
    }

    /// <summary>
    /// Runs the network for one observation into <paramref name="actions"/>, using
    /// two scratch buffers of <see cref="WidestLayer"/> floats each, so nothing is allocated.
    /// </summary>
    public void Decide(ReadOnlySpan<float> observation, ActionBuffers actions, float[] scratchA, float[] scratchB)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var f = _file;
        var x = scratchA.AsSpan(0, InputSize);
        if (f.features is { } features)
        {
            // Raw observations go through scratchB first, so a short observation reads as zeros there too.
            var raw = scratchB.AsSpan(0, f.observationSize);
            for (int i = 0; i < raw.Length; i++) raw[i] = i < observation.Length ? observation[i] : 0f;
            features.Apply(raw, x);
        }
        else
        {
            for (int i = 0; i < x.Length; i++) x[i] = i < observation.Length ? observation[i] : 0f;
        }
        for (int i = 0; i < x.Length; i++) x[i] = Math.Clamp((x[i] - f.obsMean[i]) / f.obsStd[i], -f.obsClip, f.obsClip);
        float[] input = scratchA, output = scratchB;
        bool relu = f.activation == "relu";
        for (int li = 0; li < f.layers.Length; li++)
        {
            var l = f.layers[li];
            bool last = li == f.layers.Length - 1;
            for (int o = 0; o < l.outputs; o++)
            {
                float sum = l.bias[o];
                var row = l.weights.AsSpan(o * l.inputs, l.inputs);
                for (int i = 0; i < row.Length; i++) sum += row[i] * input[i];
                output[o] = last ? sum : relu ? MathF.Max(0f, sum) : MathF.Tanh(sum);
            }
            (input, output) = (output, input);
        }
        var c = actions.ContinuousActions;
        for (int i = 0; i < c.Length; i++) c[i] = i < f.continuousActions ? input[i] : 0f;
        int at = f.continuousActions;
        var d = actions.DiscreteActions;
        for (int b = 0; b < f.discreteBranches.Length; b++)
        {
            int n = f.discreteBranches[b], best = 0;
            for (int k = 1; k < n; k++) if (input[at + k] > input[at + best]) best = k;
            if (b < d.Length) d[b] = best;
            at += n;
        }
    }
}
