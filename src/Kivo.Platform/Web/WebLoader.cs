using System.Collections.Concurrent;

namespace Kivo.Platform.Web;

using Kivo.Platform.Audio;
using Kivo.Platform.Backends.Skia;
using Kivo.Platform.Imaging;
using Kivo.Platform.Rendering;
using Kivo.Platform.Tasks;

/// <summary>Asynchronous requests for "file://" and "file:///" addresses. Reading and decoding run off the
/// main thread; the operation completes on the main thread, at the start of a frame of the world that
/// made the request, so a frame task can wait on it (yield the operation, or wait until IsDone) and read
/// its result or its error. Failures are error values, never exceptions. With no world on the calling
/// thread the request is carried out at once and comes back done. Only regular files are read, each
/// within a size cap, and a request that has not finished within its time-out fails (the reading thread
/// is left to end on its own), so a request always ends with a result or one error.</summary>
public static class WebLoader
{
    /// <summary>How long a request may take unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The largest file <see cref="LoadBytes"/> reads.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    /// <summary>The bytes of the file.</summary>
    public static AsyncOperation<byte[]> LoadBytes(string url) =>
        Load(url, path =>
        {
            var read = LocalFile.ReadAllBytes(path, MaxBytes);
            return read.TryGetValue(out var bytes) ? (bytes, null) : ((byte[]?)null, read.Error);
        });

    /// <summary>The file decoded as a non-spatial clip at the requesting world's output rate: loaded whole,
    /// or streamed when it is long (see <see cref="AudioClipLoadType"/>). Decoding a long song takes a
    /// while, so the request has the loader's own time-out; when it runs out the decoder is killed.</summary>
    public static AsyncOperation<AudioClip> LoadAudioClip(string url, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        int rate = AudioSettings.OutputSampleRate;
        var timeout = AudioClipLoader.Timeout;
        var abandon = new CancellationTokenSource(timeout);
        return Load(url, path =>
        {
            using (abandon)
            {
                var result = AudioClipLoader.Load(path, rate, loadType, abandon.Token);
                return (result.Clip, result.Error);
            }
        }, timeout);
    }

    /// <summary>The file decoded as an image (orientation applied, bounded to the texture size limit).</summary>
    public static AsyncOperation<PixelImage> LoadImage(string url, int maxTextureSize = ImageDecoder.DefaultMaxTextureSize) =>
        Load(url, path =>
        {
            var result = ImageDecoder.DecodeFile(path, maxTextureSize);
            return result.TryGetValue(out var image) ? (image, null) : ((PixelImage?)null, result.Error);
        });

    /// <summary>The file decoded as a texture (CPU pixels; a graphics backend uploads them before the first
    /// draw), named after the file.</summary>
    public static AsyncOperation<Texture> LoadTexture(string url, int maxTextureSize = ImageDecoder.DefaultMaxTextureSize) =>
        Load(url, path =>
        {
            var result = ImageDecoder.DecodeFile(path, maxTextureSize);
            if (!result.TryGetValue(out var image)) return ((Texture?)null, result.Error);
            var texture = new Texture(image.Width, image.Height, image.Pixels) { Name = Path.GetFileNameWithoutExtension(path), Source = path };
            return (texture, null);
        });

    /// <summary>A request whose result <paramref name="read"/> makes from the file's local path, off the
    /// main thread: it returns the result or an error sentence; an exception it throws becomes the error.
    /// The hook for other kinds of results (images) without this loader knowing their types.</summary>
    public static AsyncOperation<T> Load<T>(string url, Func<string, (T? Result, string? Error)> read) => Load(url, read, DefaultTimeout);

    /// <summary><see cref="Load{T}(string, Func{string, ValueTuple{T, string}})"/> with its own time-out.</summary>
    public static AsyncOperation<T> Load<T>(string url, Func<string, (T? Result, string? Error)> read, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(read);
        var op = new AsyncOperation<T>();
        if (!FileUrl.TryGetPath(url, out var path, out var urlError))
        {
            op.Fail(urlError!);
            return op;
        }
        var world = Engine.Current;
        if (world is null)
        {
            Finish(op, Run(read, path));
            return op;
        }
        var completions = Completions.For(world);
        var pending = BackgroundLoads.Of(world);
        pending.Begin();
        int ended = 0;
        void End((T? Result, string? Error) outcome)
        {
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            completions.Post(() => Finish(op, outcome));
            pending.End();
        }
        var work = Task.Run(() => End(Run(read, path)));
        _ = Task.Delay(timeout).ContinueWith(_ => End((default, $"Reading '{path}' did not finish within {timeout.TotalSeconds:0.#} seconds.")), TaskScheduler.Default);
        return op;
    }

    private static (T? Result, string? Error) Run<T>(Func<string, (T? Result, string? Error)> read, string path)
    {
        try
        {
            if (LocalFile.CheckRegular(path, long.MaxValue, out _) is { } why) return (default, why);
            var (result, error) = read(path);
            if (error is null && result is null) error = $"Reading '{path}' gave nothing.";
            return (result, error);
        }
        catch (Exception e) // the operation must complete whatever the reader does
        {
            return (default, $"Reading '{path}' failed: {e.Message}");
        }
    }

    private static void Finish<T>(AsyncOperation<T> op, (T? Result, string? Error) outcome)
    {
        if (outcome.Error is not null) op.Fail(outcome.Error);
        else op.Complete(outcome.Result!);
    }

    /// <summary>Work finished off the main thread, handed back to the world's frame.</summary>
    private sealed class Completions : IDisposable
    {
        private readonly ConcurrentQueue<Action> queue = new();
        private readonly IDisposable hook;

        private Completions(Engine world) => hook = world.AddHook(FramePhase.Input, Drain, order: -900);

        public static Completions For(Engine world)
        {
            var c = world.Services.Get<Completions>();
            if (c is null)
            {
                c = new Completions(world);
                world.Services.Set(c);
            }
            return c;
        }

        public void Post(Action completion) => queue.Enqueue(completion);

        private void Drain()
        {
            while (queue.TryDequeue(out var completion)) completion();
        }

        public void Dispose() => hook.Dispose();
    }
}
