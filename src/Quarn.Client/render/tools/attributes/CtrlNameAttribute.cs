namespace QuarnClient;

/// <summary>Names the inspector control of a field, so the control that has the focus can be told.</summary>
public sealed class CtrlNameAttribute : InspectorFieldAttribute
{
    /// <summary>The name of the control that has the focus now ("" for none).</summary>
    public static string FocusedControl = "";

    public string ctrlName;

    public CtrlNameAttribute(string ctrlName) => this.ctrlName = ctrlName ?? "";
}
