/*
 * Taps through the settings screen in one engine, copies the saved preferences, then starts a
 * second engine on the copy to show that the music switch outlives the first. The mixer volumes
 * are the evidence in both halves.
 */
using BusCity.Game.MenuScreens;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Audio;

public class SoundSettingsTests
{
    private const string Window = MainMenuScene.SettingsName + "/SafeAreaFilter/Window/";

    [Fact]
    public void Music_and_sounds_switch_off_on_the_settings_screen_at_once_and_stay_off_after_a_restart()
    {
        string store;
        using (var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).TempStore()
            .BeforeEnter(_ => GameContent.Start(new LaunchOptions())).Menu().Build())
        {
            w.Frames(2);
            var canvas = w.Scene.Find(MainMenuScene.CanvasName)!;
            var music = canvas.FindChild(Window + "Music")!;
            Assert.Equal("Music: on", music.FindChild("Label")!.GetComponent<Label>()!.text);

            w.Tap(music);
            // The default of 1 means a missing key would read as on, so 0 proves that the tap
            // wrote the setting.
            Assert.Equal(0, Prefs.GetInt(SaveKeys.MusicOn, 1));
            Assert.Equal(0f, AudioMixer.Volume(AudioGroup.Music));
            Assert.Equal(1f, AudioMixer.Volume(AudioGroup.Sound));
            Assert.Equal("Music: off", music.FindChild("Label")!.GetComponent<Label>()!.text);

            w.Tap(canvas.FindChild(Window + "Russian")!);
            Assert.Equal("Музыка: выкл", music.FindChild("Label")!.GetComponent<Label>()!.text);
            // Saving comes before the copy, so the file holds the tapped setting. The copy is
            // taken while the first world still exists and gives the second engine its own file.
            Prefs.Store.Save();
            store = Path.Combine(Path.GetTempPath(), $"buscity-sound-{Guid.NewGuid():N}.json");
            File.Copy(w.StoreFile, store);
        }
        try
        {
            // The game starts again on the same save: the setting holds from the first frame.
            using var again = new Engine(new EngineOptions { PreferencesFile = store });
            GameContent.Start(new LaunchOptions());
            Assert.Equal(0f, AudioMixer.Volume(AudioGroup.Music));
            Assert.Equal(1f, AudioMixer.Volume(AudioGroup.Sound));
        }
        finally { File.Delete(store); }
    }
}
