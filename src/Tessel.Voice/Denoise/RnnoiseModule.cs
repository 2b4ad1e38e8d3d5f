using Wasmtime;
using WasmEngine = Wasmtime.Engine;

namespace Tessel.Voice.Denoise;

/// <summary>
/// RNNoise compiled to WebAssembly, run under Wasmtime. The module (embedded in this assembly at build time, see
/// Rnnoise.targets) is compiled once per process; each <see cref="RnnoiseModule"/> is one instance with its own store
/// and memory, so one thread at a time may use it. Exports keep their minified names: c memory, d constructors,
/// e malloc, f free, h rnnoise_create, i rnnoise_destroy, j rnnoise_process_frame.
/// </summary>
internal sealed class RnnoiseModule : IDisposable
{
    public const int FRAME_SIZE = 480;

    private static readonly Lazy<(WasmEngine Engine, Module Module)> s_compiled = new(Compile);

    private readonly Store _store;
    private readonly Linker _linker;
    private readonly Memory _memory;
    private readonly Func<int, int> _malloc;
    private readonly Action<int> _free;
    private readonly Action<int> _destroy;
    private readonly Func<int, int, int, float> _processFrame;
    private readonly int _state;
    private readonly int _input;
    private readonly int _output;
    private bool _disposed;

    public RnnoiseModule()
    {
        var (engine, module) = s_compiled.Value;
        _store = new Store(engine);
        _linker = new Linker(engine);
        Memory? memory = null;
        _linker.DefineFunction("a", "a", (int requested) => Grow(memory!, requested));
        _linker.DefineFunction("a", "b", (int dst, int src, int count) =>
        {
            var bytes = memory!.GetSpan(0, checked((int)memory.GetLength()));
            bytes.Slice(src, count).CopyTo(bytes.Slice(dst, count));
        });
        var instance = _linker.Instantiate(_store, module);
        _memory = memory = instance.GetMemory("c") ?? throw new InvalidOperationException("The RNNoise module exports no memory.");
        (instance.GetAction("d") ?? throw Missing("d")).Invoke();
        _malloc = instance.GetFunction<int, int>("e") ?? throw Missing("e");
        _free = instance.GetAction<int>("f") ?? throw Missing("f");
        var create = instance.GetFunction<int, int>("h") ?? throw Missing("h");
        _destroy = instance.GetAction<int>("i") ?? throw Missing("i");
        _processFrame = instance.GetFunction<int, int, int, float>("j") ?? throw Missing("j");
        _state = create(0);
        _input = _malloc(FRAME_SIZE * sizeof(float));
        _output = _malloc(FRAME_SIZE * sizeof(float));
        if (_state == 0 || _input == 0 || _output == 0)
        {
            throw new InvalidOperationException("RNNoise could not allocate its state.");
        }
    }

    /// <summary>The module as this build carries it.</summary>
    internal static byte[] ModuleBytes()
    {
        using var stream = typeof(RnnoiseModule).Assembly.GetManifestResourceStream("rnnoise.wasm")
            ?? throw new InvalidOperationException("rnnoise.wasm is not embedded in this build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Denoises one block of <see cref="FRAME_SIZE"/> samples scaled to the 16-bit range, from
    /// <paramref name="input"/> into <paramref name="output"/> (they may be the same); returns the voice probability.</summary>
    public float ProcessFrame(ReadOnlySpan<float> input, Span<float> output)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        input[..FRAME_SIZE].CopyTo(_memory.GetSpan<float>(_input, FRAME_SIZE));
        var voice = _processFrame(_state, _output, _input);

        // Memory may have moved while the call ran: take the span again after it.
        _memory.GetSpan<float>(_output, FRAME_SIZE).CopyTo(output[..FRAME_SIZE]);
        return voice;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _destroy(_state);
        _free(_input);
        _free(_output);
        _linker.Dispose();
        _store.Dispose();
    }

    private static (WasmEngine, Module) Compile()
    {
        var engine = new WasmEngine();
        return (engine, Module.FromBytes(engine, "rnnoise", ModuleBytes()));
    }

    /// <summary>The allocator asks for a heap of at least <paramref name="requested"/> bytes: 1 when it has it.</summary>
    private static int Grow(Memory memory, int requested)
    {
        var have = memory.GetLength();
        var want = (uint)requested;
        if (want <= have)
        {
            return 1;
        }

        var pages = (want - have + Memory.PageSize - 1) / Memory.PageSize;
        try
        {
            memory.Grow(pages);
            return 1;
        }
        catch (WasmtimeException)
        {
            return 0;
        }
    }

    private static InvalidOperationException Missing(string name) => new($"The RNNoise module exports no \"{name}\".");
}
