namespace Assets.Script.Utils;

public sealed partial class HttpUploader
{
    /// <summary>What the upload worker is handed: the file (the compressed copy once made), the address and the form values.</summary>
    public sealed class UploadObject
    {
        public string FileName;

        public readonly string Url;

        /// <summary>The form values, in the order the scripts' table gave them.</summary>
        public readonly List<KeyValuePair<string, string>> _uploadValue;

        public UploadObject(string fileName, string url, List<KeyValuePair<string, string>> uploadValue)
        {
            FileName = fileName;
            Url = url;
            _uploadValue = uploadValue;
        }
    }
}
