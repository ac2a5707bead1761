namespace Nebulon.AssetGen;

/// <summary>How a painted colour is combined with what is already on the canvas.</summary>
public enum BlendMode
{
    /// <summary>Regular alpha compositing.</summary>
    Over,

    /// <summary>Light adds up; used for glints and stars.</summary>
    Add,

    /// <summary>Punches a hole: the painted alpha removes what is below.</summary>
    Erase,
}
