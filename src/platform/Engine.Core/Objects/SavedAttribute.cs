namespace Engine.Core;

/// <summary>
/// Marks a non-public field as part of a component's saved state: templates set it by name and
/// instantiation copies it. Public instance fields are saved without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedAttribute : Attribute;

/// <summary>Leaves a public field out of a component's saved state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSavedAttribute : Attribute;
