namespace QuarnClient;

/// <summary>
/// Base of the attributes that tell an authoring inspector how to show a field. They only carry data;
/// the running game never reads them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public abstract class InspectorFieldAttribute : Attribute;
