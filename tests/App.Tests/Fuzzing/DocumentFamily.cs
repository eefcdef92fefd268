namespace Feria.App.Tests.Fuzzing;

/// <summary>The kinds of stand documents the fuzzer makes.</summary>
public enum DocumentFamily
{
    /// <summary>Well-formed documents of the stand format, every member of its own type.</summary>
    Valid,
    /// <summary>Documents of the format with members missing, null, of the wrong type, or extra.</summary>
    Perturbed,
    /// <summary>A document's text cut off at any point.</summary>
    Truncated,
    /// <summary>Numbers far outside 32 bits, reals with huge exponents, integers of thousands of digits.</summary>
    HugeNumbers,
    /// <summary>Arrays and objects nested up to hundreds deep, in a member or at the top.</summary>
    DeepNesting,
    /// <summary>Members holding texts of up to 200,000 characters.</summary>
    LongStrings,
    /// <summary>A document's UTF-8 bytes with malformed sequences put in, decoded as the engine decodes a body.</summary>
    InvalidUtf8,
    /// <summary>Text that is no stand document at all: error pages, scalars, random characters.</summary>
    Garbage,
}
