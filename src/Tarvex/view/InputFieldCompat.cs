using Tarvex.Engine;

namespace Tarvex;

/// <summary>Older name of <see cref="InputField.SetValueWithoutNotify"/> still used by the shell's controls.</summary>
static class InputFieldCompat
{
    public static void SetTextWithoutNotify(this InputField field, string value) => field.SetValueWithoutNotify(value);
}
