namespace PageLens.Engine.UI;

/// <summary>Keyboard text while this element has the focus.</summary>
public interface ITextInputHandler
{
    void OnText(string text);

    void OnKey(string key);

    void OnFocusLost();
}
