namespace QuarnClient;

/// <summary>Three values for showing enumeration fields in the inspector.</summary>
public enum TestEnum
{
    [EnumAttirbute("First")] One,
    [EnumAttirbute("Second")] Two,
    [EnumAttirbute("Third")] Three,
}
