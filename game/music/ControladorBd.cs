using System.Collections;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Session;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Loads a song's instruction file, <c>&lt;assets&gt;/&lt;name&gt;.json</c>, into a list of timed spawns. The spawner finds
/// it through <see cref="instance"/>, starts <see cref="MusicIns"/> and polls <see cref="isDone"/>.
/// </summary>
public class ControladorBd : Behaviour
{
    public static ControladorBd? instance;
    public DataBaseMusicIns? loadedData;
    public string? dato;
    public string? filePath;
    public bool isDone;

    protected override void Awake()
    {
        instance = this;
    }

    /// <summary>The loading routine for the instruction file <paramref name="fileIns"/>; the caller starts it.</summary>
    public IEnumerator MusicIns(string fileIns)
    {
        // The player's own song is read from where it lies, the songs folder, not from the assets.
        var choice = GameSession.Of(Engine).Song;
        var own = choice.OwnFor(fileIns);
        filePath = own?.ChartPath ?? AppPaths.Combine(Paths.AssetsPath + "/", fileIns + ".json");
        if (own?.KeptChart is { } kept)
        {
            // The songs folder would not take the chart made for the song: it is played from memory.
            yield return null;
            dato = kept;
            isDone = true;
            Debug.Log("RUTA (Controlador): " + SongText.Shown(filePath) + " (kept in memory)");
            Take(choice, own);
            yield break;
        }
        bool url = filePath.Contains("://");
        if (url) Debug.Log("KORVEN:" + "\n" + "ENTRO AL IF");
        else Debug.Log("no entro al if");

        using var www = Engine.Requests.Get(filePath);
        yield return www;

        // From here to the end in one go, so nobody sees isDone without loadedData.
        dato = www.text;
        isDone = true;
        var shownPath = SongText.Shown(filePath);
        Debug.Log(url ? "RUTA (Controlador): " + "\n" + shownPath : "RUTA (Controlador): " + shownPath);
        Debug.Log("ERROR EN LA RED (Controlador):" + "\n" + GameLog.Stringify(www.isNetworkError));
        Debug.Log("ERROR HTTP (Controlador):" + "\n" + GameLog.Stringify(www.isHttpError));
        Debug.Log("ERROR DESCRIPCION (Controlador):" + "\n" + www.error);
        Debug.Log("DESCARGA FINALIZADA (Controlador):" + "\n" + GameLog.Stringify(www.downloadDone));
        Debug.Log("RESPUESTA RECIBIDA (Controlador):" + "\n" + GameLog.Stringify(www.isDone));
        Debug.Log("CODIGO HTTP RECIBIDO (Controlador):" + "\n" + GameLog.Stringify(www.responseCode));
        // The file is quoted up to a cap: a huge file must not flood the log.
        Debug.Log("DATO RECIBIDO (Controlador): " + "\n" + GameLog.Quote(dato));
        Take(choice, own);
    }

    private void Take(SongChoice choice, SongEntry? own)
    {
        if (GameSession.Of(Engine).Test is { } test)
        {
            // A test play from the editor: its notes, not the file's.
            loadedData = new DataBaseMusicIns { dataBase = test.Notes };
            return;
        }
        loadedData = Parse(dato ?? "");
        if (own != null && choice.DensityList(dato ?? "") is { } chosen) loadedData.dataBase = chosen;
    }

    /// <summary>
    /// An empty or broken text (a missing file gives an empty one) must not throw out of the routine nor leave a
    /// reader without a list: it is logged and becomes an empty list. Null entries are dropped the same way.
    /// </summary>
    private DataBaseMusicIns Parse(string text)
    {
        if (!JsonRecords.TryFromJson<DataBaseMusicIns>(text, out var data, out var why) || data == null)
        {
            Debug.LogWarning("instruction file not valid (Controlador):" + "\n" + why + "; an empty list is used");
            return new DataBaseMusicIns();
        }
        if (data.dataBase == null)
        {
            Debug.LogWarning("instruction file not valid (Controlador):" + "\n" + "sin lista \"dataBase\"; an empty list is used");
            data.dataBase = new List<MusicIns>();
            return data;
        }
        int removed = data.dataBase.RemoveAll(static m => m == null);
        if (removed > 0)
            Debug.LogWarning("instruction file not valid (Controlador):" + "\n" + GameLog.Stringify(removed) + " empty entries dropped");
        return data;
    }
}
