namespace Countersteer.Engine.Animation;

/// <summary>A parameter declared in a graph: name, kind and starting value (1 or 0 for booleans).</summary>
public readonly record struct AnimParam(string Name, AnimParamKind Kind, float Default);
