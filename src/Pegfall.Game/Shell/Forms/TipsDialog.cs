namespace Pegfall.Game.Shell.Forms;

/// <summary>A dialog of fixed content (the shop's information text); its buttons close it.</summary>
public sealed class TipsDialog : UIFormBase
{
}
