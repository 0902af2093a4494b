using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>What every authoring component does when first enabled: adds its effect to its own object,
/// gives it the authored threshold and values, and registers it in the template's registry when the
/// user's settings may reach it. Registration comes last: the registry applies the user's settings to
/// what it is given.</summary>
internal static class AuthoringEffects
{
    /// <param name="beats">The authored threshold; null keeps the effect's own default.</param>
    /// <param name="list">The registry's list for this kind of effect.</param>
    /// <param name="configure">Copies the component's other authored values onto the effect.</param>
    public static T AttachEffect<T>(this Behaviour author, float? beats, bool affectedByUser, ParticleData? registry,
        Func<ParticleData, List<T>> list, Action<T> configure) where T : AudioSpecturmBase, new()
    {
        var fx = author.GameObject.AddComponent<T>();
        if (beats is { } b) fx.bias = b;
        configure(fx);
        fx._IsAffectedToUserSetting = affectedByUser;
        if (affectedByUser && registry != null) registry.Register(list(registry), fx);
        return fx;
    }
}
