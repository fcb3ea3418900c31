using Isleherd.Engine;

// Components with no behaviour. The scenes carry them (some mark an object, some were authoring tools
// in the scene editor), so they exist for the scene data to name; nothing in the game looks them up to
// act. Giving one a behaviour means moving it to its subsystem's folder.

/// <summary>On the managers' object.</summary>
public sealed class ACowManager : Component { }

/// <summary>On some cow objects.</summary>
public sealed class FCowController : Component { }

/// <summary>On the herdsman's object.</summary>
public sealed class PlayerProperty : Component { }

/// <summary>On each sowing plot.</summary>
public sealed class GrassArea : Component { }

/// <summary>An authoring helper on scene objects.</summary>
public sealed class GeometryGrassPainter : Component { }

/// <summary>An authoring helper on scene objects.</summary>
public sealed class MathParabola : Component { }

/// <summary>An authoring helper on scene objects.</summary>
public sealed class PathMater : Component { }

/// <summary>An authoring helper on scene objects.</summary>
public sealed class PrettyObject : Component { }

/// <summary>On each gate, beside its price.</summary>
public sealed class IslandPriceLoader : Component { }

/// <summary>On each shepherd's model.</summary>
public sealed class CowmanAnim : Component { }
