using Deepwatch.Platform.Core;

namespace Deepwatch.Game.State;

/// <summary>
/// Where the scene singletons' <c>Static</c> references live: per engine, so two engines (two tests)
/// never see each other's instances. A class declares
/// <c>public static X Static { get => SceneStatic&lt;X&gt;.Value; set => SceneStatic&lt;X&gt;.Value = value; }</c>.
/// </summary>
public static class SceneStatic<T> where T : class
{
    /// <summary>The registered instance; none before registration (users rely on registration order).</summary>
    public static T Value
    {
        get => Engine.Current.Globals.Get<Holder>()?.Instance!;
        set => Engine.Current.Globals.GetOrCreate(static () => new Holder()).Instance = value;
    }

    public static bool IsSet => Engine.Current.Globals.Get<Holder>()?.Instance is not null;

    private sealed class Holder
    {
        public T? Instance;
    }
}
