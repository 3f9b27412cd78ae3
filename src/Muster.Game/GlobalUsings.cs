global using System;
global using System.Collections;
global using System.Collections.Generic;
global using System.Numerics;
global using Muster.Engine;
global using Debug = Muster.Engine.Debug;
global using Object = Muster.Engine.Object;
global using Random = Muster.Engine.Random;
global using TarvGames.SaveSystem;
