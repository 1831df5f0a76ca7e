namespace Furrow.Engine;

/// <summary>
/// Marks a component field that must not be copied when the object is instantiated from a template
/// (for example a handle to a physics body or a cached look-up): the copy starts with the field's default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DoNotCopyAttribute : Attribute { }
