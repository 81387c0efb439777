namespace Zorv.Common;

/// <summary>Components (up to three per attribute) a component needs on its object before the tools add it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) => Types = [type];
    public RequireComponentAttribute(Type type, Type type2) => Types = [type, type2];
    public RequireComponentAttribute(Type type, Type type2, Type type3) => Types = [type, type2, type3];

    public Type[] Types { get; }
}
