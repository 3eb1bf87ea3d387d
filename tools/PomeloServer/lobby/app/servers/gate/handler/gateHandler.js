// The gate's one request: "queryEntry" gives a player the address of a live connector. Players are spread over
// the connectors in turn; a connector that has died has left the server list the master keeps, so a player
// who lost one and asks again is sent to a live one.
'use strict';

class GateHandler {
  constructor(app) {
    this.app = app;
    this.turn = 0;
  }

  async queryEntry(msg, session) {
    const connectors = this.app.getServersByType('connector');
    if (!connectors || connectors.length === 0) return { code: 500, error: 'no connector is up' };
    const pick = connectors[this.turn++ % connectors.length];
    return { code: 200, host: pick.clientHost, port: pick.clientPort };
  }
}

// The framework's loader takes a handler file's "default" export as the factory of its handler.
exports.default = app => new GateHandler(app);
