-- The sounds the framework asks for by id (LuaUtils.PlaySound and StopSound: the timelines' audio clips, the art
-- shows' skip): the event that plays each, the event that stops it and whether it loops.
return {
  [1] = { Id = 1, EventName = "Play_Story_Chime" },
  [2] = { Id = 2, EventName = "Play_Amb_Hum", StopEvent = "Stop_Amb_Hum", Loop = true },
}
