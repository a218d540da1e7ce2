/*
 * One-byte tags for value kinds, where a default-initialised tag reads as Unknown, numbered 0.
 */
namespace QuarnClient;

internal enum FieldKind : byte
{
    Unknown, Int8, UInt8, Int16, UInt16, Int32, UInt32, Int64, UInt64, Float, Text, Struct, List,
}
