// A connector's one request: "enter" binds the session to the player's name and adds the player to the lobby
// channel on the chat backend; leaving (the session closing) takes the player out again.
'use strict';
const { cleanText, MAX_NAME } = require('../../../chatRules');

class EntryHandler {
  constructor(app) {
    this.app = app;
  }

  async enter(msg, session) {
    const name = cleanText(msg.name, MAX_NAME);
    if (!name) return { code: 400, error: 'a name is required' };
    if (session.uid) return { code: 409, error: 'already in the lobby' };
    const uid = name + '#' + this.app.getServerId() + '#' + session.id;
    await new Promise((resolve, reject) => session.bind(uid, err => (err ? reject(err) : resolve())));
    const sid = this.app.getServerId();
    const chat = this.app.rpc.chat.chatRemote;
    session.on('closed', () => {
      chat.leave.route(session, true)(uid, sid).catch(err => console.error('lobby: leave failed', err));
    });
    const { online, recent } = await chat.add.route(session)(uid, sid);
    return { code: 200, online, recent, connector: sid };
  }
}

exports.default = app => new EntryHandler(app);
