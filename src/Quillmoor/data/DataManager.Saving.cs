namespace Quillmoor;

public partial class DataManager
{
    // Filled in with the save files.
    private void CreateSaver() { }
}
