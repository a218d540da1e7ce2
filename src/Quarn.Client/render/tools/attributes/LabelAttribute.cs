namespace QuarnClient;

/// <summary>
/// Shows a field under a label, optionally only while another field has a value: a bool field (true,
/// or false when its name is written with a leading "!") or an int field equal to a given number.
/// Conditional fields are indented by four spaces.
/// </summary>
public class LabelAttribute : InspectorFieldAttribute
{
    private const string Indent = "    ";

    /// <summary>The field whose value decides whether this one is shown ("" for none).</summary>
    public string ConditionalSourceField = "";

    public string Label = "";
    public bool condiction;
    public float max;
    public float min;

    /// <summary>Whether another field controls this one.</summary>
    public bool ctrlByParam = true;

    /// <summary>0: a bool condition, 1: an int condition.</summary>
    public int type;

    /// <summary>The bool the condition field must have.</summary>
    public bool condictionValue = true;

    /// <summary>The int the condition field must have.</summary>
    public int condictionIntValue;

    public bool isHDR;
    public bool showAlpha = true;
    public string ctrlName = "";

    /// <summary>Shown while the bool field <paramref name="conditionalSourceField"/> is true ("!name": while it is false).</summary>
    public LabelAttribute(string label, string conditionalSourceField)
    {
        conditionalSourceField ??= "";
        if (conditionalSourceField.StartsWith('!'))
        {
            ConditionalSourceField = conditionalSourceField[1..];
            condictionValue = false;
        }
        else
        {
            ConditionalSourceField = conditionalSourceField;
            condictionValue = true;
        }
        Label = Indent + label;
        type = 0;
        ctrlByParam = true;
        condiction = false;
    }

    /// <summary>Always shown, under the label as it is.</summary>
    public LabelAttribute(string label)
    {
        Label = label ?? "";
        ctrlByParam = false;
    }

    /// <summary>Shown while the int field <paramref name="conditionalSourceField"/> equals <paramref name="value"/>.</summary>
    public LabelAttribute(string label, string conditionalSourceField, int value)
    {
        ConditionalSourceField = conditionalSourceField ?? "";
        type = 1;
        condictionIntValue = value;
        condictionValue = true;
        Label = Indent + label;
        ctrlByParam = true;
    }
}
