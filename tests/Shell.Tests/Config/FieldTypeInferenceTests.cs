/*
 * Pins how FieldType settles on one storage type for a column by being shown its values one after
 * another. SetFieldType widens the type in place and returns false when a value cannot join it;
 * WidenCode holds the rule for two numeric codes, and CountType follows the longest collection
 * seen. The writer depends on these results for keeping values exact, so a changed expectation
 * here also means a change in the files it produces.
 */
using Assets.Script.Config;
using Assets.Script.Lua;

namespace Shell.Tests.Config;

public sealed class FieldTypeInferenceTests
{
    [Theory]
    [InlineData("[3, 300, 100000]", "int")]
    [InlineData("[3, 2.5]", "float")]
    [InlineData("[2.5, 1099511627776]", "double")] // 2^40 is a Long; Float and Long make Double
    [InlineData("[3, \"x\"]", "string")]
    [InlineData("[\"x\", 3]", "string")]
    [InlineData("[[1], \"x\"]", null)]
    [InlineData("[\"x\", [1]]", null)]
    [InlineData("[{\"a\": 1}, [1]]", null)]
    [InlineData("[true]", null)]
    [InlineData("[0, 255]", "byte")]
    [InlineData("[-1]", "short")] // negative values are never Byte
    [InlineData("[256]", "short")]
    [InlineData("[32767, -32768]", "short")]
    [InlineData("[32768]", "int")]
    [InlineData("[-32769]", "int")]
    [InlineData("[2147483647, -2147483648]", "int")]
    [InlineData("[2147483648]", "long")]
    [InlineData("[-2147483649]", "long")]
    [InlineData("[3.0]", "byte")] // a whole floating-point value is classed as an integer
    [InlineData("[0.5]", "float")]
    [InlineData("[0.1]", "double")] // single precision would change it
    [InlineData("[2.5, 3, 300, 100000]", "float")]
    [InlineData("[3, 2.5, 2147483648]", "double")]
    [InlineData("[1e40]", "double")] // whole, but past the 64-bit range
    [InlineData("[16777216, 2.5]", "float")] // 2^24 is exact in a float
    [InlineData("[16777217, 2.5]", "double")] // a float would round it: kept exact instead
    [InlineData("[2.5, 16777217]", "double")]
    [InlineData("[[1], [300]]", "list<short>")]
    [InlineData("[[], [2.5]]", "list<float>")]
    [InlineData("[{\"1\": \"a\"}, {\"x\": 2}]", "dictionary<string,string>")]
    [InlineData("[{\"1\": [1]}, {\"2\": [70000]}]", "dictionary<byte,list<int>>")]
    public void Values_widen_a_field_to_the_type_that_holds_them_all(string valuesJson, string? expected)
    {
        // The outer JSON array stands for the rows of one column, not for a list value: [[1],
        // [300]] is a column of two lists.
        var values = (List<object>)GenericJson.FromJson(valuesJson)!;
        var type = new FieldType();

        // All passes the values in order and stops at the first refusal, while each accepted value
        // changes the shared instance.
        var inferred = values.All(type.SetFieldType);

        // Null stands for a refused value; the type reached up to that point is not checked.
        Assert.Equal(expected, inferred ? type.ToString() : null);
    }

    /// <summary>
    /// Arguments are the code so far, the class of the new value and the result. Float with Long
    /// gives Double in either order, while Float with Int stays Float; exactness of a particular
    /// integer, such as 16777217, is not visible at this level.
    /// </summary>
    [Theory]
    [InlineData(FieldType.FieldTypeNull, FieldType.FieldTypeFloat, FieldType.FieldTypeFloat)]
    [InlineData(FieldType.FieldTypeInt, FieldType.FieldTypeByte, FieldType.FieldTypeInt)]
    [InlineData(FieldType.FieldTypeByte, FieldType.FieldTypeShort, FieldType.FieldTypeShort)]
    [InlineData(FieldType.FieldTypeLong, FieldType.FieldTypeShort, FieldType.FieldTypeLong)]
    [InlineData(FieldType.FieldTypeShort, FieldType.FieldTypeInt, FieldType.FieldTypeInt)]
    [InlineData(FieldType.FieldTypeFloat, FieldType.FieldTypeInt, FieldType.FieldTypeFloat)]
    [InlineData(FieldType.FieldTypeInt, FieldType.FieldTypeLong, FieldType.FieldTypeLong)]
    [InlineData(FieldType.FieldTypeFloat, FieldType.FieldTypeLong, FieldType.FieldTypeDouble)]
    [InlineData(FieldType.FieldTypeDouble, FieldType.FieldTypeLong, FieldType.FieldTypeDouble)]
    [InlineData(FieldType.FieldTypeLong, FieldType.FieldTypeFloat, FieldType.FieldTypeDouble)]
    [InlineData(FieldType.FieldTypeShort, FieldType.FieldTypeFloat, FieldType.FieldTypeFloat)]
    [InlineData(FieldType.FieldTypeDouble, FieldType.FieldTypeFloat, FieldType.FieldTypeDouble)]
    [InlineData(FieldType.FieldTypeByte, FieldType.FieldTypeDouble, FieldType.FieldTypeDouble)]
    public void Numeric_codes_widen_by_the_class_of_the_new_value(byte current, byte kind, byte expected)
    {
        Assert.Equal(expected, FieldType.WidenCode(current, kind));
    }

    [Theory]
    [InlineData(new[] { 255 }, FieldType.CountTypeByte)]
    [InlineData(new[] { 256 }, FieldType.CountTypeShort)]
    [InlineData(new[] { 65535 }, FieldType.CountTypeShort)]
    [InlineData(new[] { 65536 }, FieldType.CountTypeInt)]
    [InlineData(new[] { 300, 10 }, FieldType.CountTypeShort)] // never narrows again
    [InlineData(new[] { 300, 65535 }, FieldType.CountTypeShort)]
    [InlineData(new[] { 300, 65536 }, FieldType.CountTypeInt)]
    [InlineData(new[] { 70000, 0 }, FieldType.CountTypeInt)]
    public void Count_type_widens_with_the_longest_collection(int[] lengths, byte expected)
    {
        // Both instances live through all the lengths of a case, so that 300 followed by 10 shows
        // the count type staying at Short.
        var list = new FieldType();
        var dictionary = new FieldType();

        foreach (var length in lengths)
        {
            Assert.True(list.SetFieldType(Enumerable.Repeat((object)1L, length).ToList()));
            // The keys run from 0 upwards because a dictionary needs distinct ones to reach the
            // wanted length.
            Assert.True(dictionary.SetFieldType(Enumerable.Range(0, length).ToDictionary(i => i, i => (object)"v")));
        }

        Assert.Equal(expected, list.CountType);
        Assert.Equal(expected, dictionary.CountType);
    }

    [Theory]
    [InlineData(FieldType.FieldTypeByte, "Byte", "byte")]
    [InlineData(FieldType.FieldTypeDictionary, "Dictionary", "dictionary<null,null>")]
    [InlineData(FieldType.FieldTypeArray, "Array", "list<null>")]
    [InlineData(12, "ERROR", "error")]
    public void Type_codes_have_a_diagnostic_name_and_a_text_form(byte code, string name, string text)
    {
        Assert.Equal(name, ConfigUtil.GetTypeString(code));
        // A type made from a code alone has no element or key types yet, so a list prints as
        // list<null>. Code 12 belongs to no type and gives the error text instead of throwing.
        Assert.Equal(text, new FieldType(code).ToString());
    }
}
