namespace AppPlayerView;

/// <summary>The title's menus play their click effects through the persistent sound system.</summary>
internal static class TitleSound
{
    public static void Play(SoundResource.SE se) => App.Binder.SoundSystem?.SeController.PlaySe(se);
}
