/*
 * A coroutine begun in Start requests the clip and, on success, stores it and raises a flag.
 * Update polls that flag and starts playback on the first frame that sees it. After a failed
 * request the flag stays down, so nothing plays and the errors are only logged.
 */
using System.Collections;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode;

/// <summary>Loads the song <c>&lt;assets&gt;/music/imposible.ogg</c> and plays it once on this object's audio source.</summary>
public class GetAudio : Behaviour
{
    public AudioSource? miAudio;
    private string? filePath;
    public AudioClip? myClip;
    public bool cargado;
    public bool inicio = true;

    protected override void Start()
    {
        StartCoroutine(getClip("imposible"));
    }

    protected override void Update()
    {
        // inicio drops after the first attempt, so a missing audio source is logged once, not
        // every frame.
        if (cargado && inicio)
        {
            play();
            inicio = false;
        }
    }

    public void play()
    {
        miAudio = GetComponent<AudioSource>();
        if (miAudio == null)
        {
            Debug.LogError("GetAudio: no audio source on '" + Name + "'");
            return;
        }
        miAudio.clip = myClip;
        miAudio.Play();
    }

    public IEnumerator getClip(string fileIns)
    {
        filePath = AppPaths.Combine(Paths.AssetsPath + "/music/", fileIns + ".ogg");
        // The request is disposed when the coroutine finishes, on either branch, so its results
        // are read before then.
        using var www = Engine.Requests.GetAudioClip(filePath, AudioType.OGGVORBIS);
        yield return www;

        if (www.isNetworkError || www.isHttpError)
        {
            Debug.Log("ERROR HTTP (GetAudio):" + "\n" + GameLog.Stringify(www.isHttpError));
            Debug.Log("ERROR DESCRIPCION (GetAudio):" + "\n" + www.error);
        }
        else
        {
            Debug.Log("KORVEN (GetAudio): " + "\n" + "ARCHIVO CONSEGUIDO");
            myClip = www.audioClip;
            Debug.Log("RUTA (GetAudio): " + "\n" + filePath);
            Debug.Log("PROGRESO DE DESCARGA (GetAudio): " + "\n" + GameLog.Stringify(www.downloadProgress));
            Debug.Log("DURACIÓN DEL CLIP (GetAudio): " + "\n" + GameLog.Stringify(myClip!.length));
            // Raised last: Update takes it to mean that myClip is already set.
            cargado = true;
        }
    }
}
