return { Const = { CHARACTER_MOVING_DATA = { LOCK_MOVE_MAX_DIST = 500 } } }
