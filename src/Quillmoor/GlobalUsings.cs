global using System.Numerics;
global using Quillmoor.Engine;
global using Random = Quillmoor.Engine.Random;
global using Debug = Quillmoor.Engine.Debug;
global using Timer = Quillmoor.Levels.Timer;
// Every folder of the game is a namespace of its own; the game sees all of them, so moving a
// type between folders changes its namespace without touching the files that use it.
global using Quillmoor.Art;
global using Quillmoor.Audio;
global using Quillmoor.Battle;
global using Quillmoor.Boards;
global using Quillmoor.Collection;
global using Quillmoor.Core;
global using Quillmoor.Data;
global using Quillmoor.Levels;
global using Quillmoor.Meta;
global using Quillmoor.Model;
global using Quillmoor.Online;
global using Quillmoor.Scenes;
global using Quillmoor.Tutorials;
global using Quillmoor.UI;
