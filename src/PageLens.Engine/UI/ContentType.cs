namespace PageLens.Engine.UI;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,

    /// <summary>Shown as asterisks; the real text is only in <see cref="InputField.Text"/>.</summary>
    Password,
}
