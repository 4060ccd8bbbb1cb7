using Engine.UI;

namespace GameFramework;

/// <summary>The text of every screen. Its language and wrap extensions join with the widget round; for now the stock text.</summary>
public class ExText : Text
{
}
