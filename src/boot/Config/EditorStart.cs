using Engine.Core;

/// <summary>A marker behaviour with nothing of its own.</summary>
public class EditorStart : Behaviour;
