namespace Kivo.Platform.Host;

/// <summary>The host application that owns home, pickers, text input, store and player. The calls carry the
/// host's own names; the host activity that every call takes is implicit. Calls that open host screens are
/// posted by <see cref="HostCalls"/> and run between frames; the others return their answer at once.
/// The host answers by messages (<see cref="MessageBus"/>).</summary>
public interface IHostApplication
{
    void LuanchApp();
    void CallTokenApi();
    void CallHome();
    void CallGallery();
    void CallSongs();
    void editInput();
    void CallParticleStore();
    string getRfailed();
    void setRfailedtrue();
    void setRfailedfalse();
    string GetBannerType();
    string GetRenderingInterAd();
    string getDirectoryDCIM();
    void videoComplete(string path);
    void playerscreen(string path, string ads);
    void getPrtclPth(string pathAndTag);
    void removePrtclTag(string templateId);
    void RefressGellary(string filePath);
}
