namespace Desktop;

/// <summary>Shows the host's short toast texts.</summary>
public interface IToastView
{
    void Show(string text);
}
