using Tavik.Data;

public sealed class ProfileViewController : UIViewController
{
    public static ProfileViewController? Load(bool present) => ScreenLibrary.LoadPushing<ProfileViewController>(nameof(ProfileViewController), present);

    public void Refresh(Account? account)
    {
    }
}
