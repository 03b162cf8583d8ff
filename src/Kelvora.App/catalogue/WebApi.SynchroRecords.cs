namespace Kelvora.App;

// The catalogue as the server sends it and as the device keeps it. Field names are the JSON keys and are
// written in this order; on reading, missing keys keep these defaults.
public static partial class WebApi
{
    public sealed class WebApiCategories
    {
        public string sid = "";
        public string libelle = "";
        public string notes = "";
    }

    /// <summary>One catalogue entry of the server. Only the Android name, address and stamp are used.</summary>
    public sealed class WebApiFile
    {
        public string sid = "";
        public string libelle = "";
        public int uniteId = -1;
        public string uniteLibelle = "";
        public int statutId = -1;
        public string statutLibelle = "";
        public float profondeur = -1f;
        public float longueur = -1f;
        public float largeur = -1f;
        public string modifiedPropertiesDate = "";
        public string fileNameIos = "";
        public string fileNameAndroid = "";
        public string fileNameUwp = "";
        public string fileNameMacOs = "";
        public string fileNameLinux = "";
        public string fileNameWindows = "";
        public string urlFileNameIos = "";
        public string urlFileNameAndroid = "";
        public string urlFileNameUwp = "";
        public string urlFileNameMacOs = "";
        public string urlFileNameLinux = "";
        public string urlFileNameWindows = "";
        public string modifiedIosDate = "";
        public string modifiedAndroidDate = "";
        public string modifiedUwpDate = "";
        public string modifiedMacOsDate = "";
        public string modifiedLinuxDate = "";
        public string modifiedWindowsDate = "";
        public List<WebApiCategories> categories = [];
    }

    /// <summary>The catalogue answer, once its bare array is wrapped in an object.</summary>
    public sealed class WebApiFiles
    {
        public List<WebApiFile> results = [];
    }

    /// <summary>
    /// One catalogue entry on the device: stored in "synchro_offline", written as a package's "properties.json"
    /// and handed to the connection flow. The date is an opaque stamp, only ever compared for equality.
    /// </summary>
    public sealed class SynchroFile
    {
        public string name = "";
        public string fileName = "";
        public string url = "";
        public string uuid = "";
        public string modifiedModelDate = "";
        public string screenshotPath = "";
        public float x;
        public float y;
        public float z;
        public List<string> categories = [];
        public bool synchronized;
        public bool loaded;

        /// <summary>A copy that shares nothing with this record, for work on another thread.</summary>
        public SynchroFile Copy()
        {
            var copy = (SynchroFile)MemberwiseClone();
            copy.categories = [.. categories];
            return copy;
        }
    }

    /// <summary>The stored offline catalogue.</summary>
    public sealed class SynchroFiles
    {
        public List<SynchroFile> results = [];
    }
}
