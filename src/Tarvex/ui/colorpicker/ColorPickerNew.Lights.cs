namespace Tarvex;

public partial class ColorPickerNew
{
    /// <summary>Adds a light in the current colour.</summary>
    public void PUBLIC_NewLight() => LightActions.PUBLIC_NewLight(Result);

    /// <summary>Colours the selected lights with the current colour.</summary>
    public void PUBLIC_SetColor_FindObjectsByLight() => LightActions.PUBLIC_SetColor_FindObjectsByLight(Result);
}
