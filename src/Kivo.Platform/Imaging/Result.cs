namespace Kivo.Platform.Imaging;

/// <summary>The outcome of an operation that can fail for reasons outside the program (a file, the
/// user's data): either a value or a reason in one sentence. Reading <see cref="Value"/> of a failure
/// is a programming error and throws.</summary>
public readonly struct Result<T>
{
    private readonly T? value;
    private readonly string? error;
    private readonly bool ok;

    private Result(T? value, string? error, bool ok)
    {
        this.value = value;
        this.error = error;
        this.ok = ok;
    }

    public static Result<T> Ok(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new Result<T>(value, null, true);
    }

    public static Result<T> Fail(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        return new Result<T>(default, reason, false);
    }

    public bool IsOk => ok;

    /// <summary>Why it failed; null on success.</summary>
    public string? Error => ok ? null : error ?? "The operation produced no result.";

    public T Value => IsOk ? value! : throw new InvalidOperationException($"The result has no value: {Error}");

    public bool TryGetValue(out T result)
    {
        result = value!;
        return IsOk;
    }

    public override string ToString() => IsOk ? $"Ok({value})" : $"Error({Error})";
}
