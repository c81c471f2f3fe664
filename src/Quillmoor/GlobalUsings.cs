global using System.Numerics;
global using Quillmoor.Engine;
global using Random = Quillmoor.Engine.Random;
global using Debug = Quillmoor.Engine.Debug;
